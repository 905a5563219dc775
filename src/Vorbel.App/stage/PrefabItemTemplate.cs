using Vorbel.Core;
using Vorbel.Engine;
using Vorbel.Shell;

/// <summary>
/// The packaged list-entry template "Prefabs/UI/PrefabItem" of the model picker: a tappable card
/// (it carries the <see cref="PrefabChanger"/>) whose first child "Content" holds the labels
/// "Name", "Category" and "Description", in that order.
/// </summary>
public static class PrefabItemTemplate
{
    public const string ResourcePath = PrefabController.PrefabItemTemplatePath;
    public const float Height = 136;

    public static SceneObject Build()
    {
        var root = new SceneObject("PrefabItem") { Rect = RectLayout.Row(0, Height) };
        root.AddComponent<Panel>(p =>
        {
            p.Color = Theme.Surface;
            p.CornerRadius = Theme.CornerRadius;
            p.BorderColor = Theme.Border;
            p.BorderWidth = 2;
        });
        root.AddComponent<PrefabChanger>();
        var content = Ui.Node(root, "Content", RectLayout.Fill(20, 12, 20, 12));
        Ui.Text(content, "Name", "", RectLayout.Row(0, 38, 0), Theme.FontHeading, Theme.Text, bold: true).HorizontalAlign = TextAlign.Start;
        Ui.Text(content, "Category", "", RectLayout.Row(40, 28, 0), Theme.FontSmall, Theme.PrimaryDark, bold: true).HorizontalAlign = TextAlign.Start;
        var description = Ui.Text(content, "Description", "", RectLayout.Row(70, 42, 0), Theme.FontSmall, Theme.TextMuted);
        description.HorizontalAlign = TextAlign.Start;
        description.VerticalAlign = TextAlign.Start;
        return root;
    }
}
