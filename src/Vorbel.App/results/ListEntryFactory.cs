using Vorbel.Engine;

/// <summary>Makes list entries from a packaged template and fills their labels by child path.</summary>
internal sealed class ListEntryFactory(EngineHost host, string templatePath)
{
    /// <summary>
    /// A fresh entry that belongs to no scene yet. The packaged templates are built from code, so
    /// each entry is built afresh: several times cheaper than copying one template per entry.
    /// </summary>
    public SceneObject Make() =>
        host.Resources.LoadTemplate(templatePath)
        ?? throw new InvalidOperationException($"No template is registered at {templatePath}.");

    public static void SetText(SceneObject entry, string path, string text)
    {
        var label = entry.Find(path)?.GetComponent<Label>()
            ?? throw new InvalidOperationException($"The list entry has no label at {path}.");
        label.Text = text;
    }

    /// <summary>Shows the top of a rebuilt list when its holder is the content of a scroll view.</summary>
    public static void ScrollToTop(SceneObject holder)
    {
        if (holder.Parent?.GetComponent<ScrollView>() is { } scroll) scroll.ScrollOffset = 0;
    }
}
