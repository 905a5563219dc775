using Vorbel.Engine;

/// <summary>Makes list entries from a packaged template and fills their labels by child path.</summary>
internal sealed class ListEntryFactory(string templatePath)
{
    private SceneObject? _template;

    /// <summary>A fresh entry that belongs to no scene yet.</summary>
    public SceneObject Make()
    {
        _template ??= EngineHost.Current?.Resources.LoadTemplate(templatePath)
            ?? throw new InvalidOperationException($"No template is registered at {templatePath}.");
        return _template.CloneTree();
    }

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
