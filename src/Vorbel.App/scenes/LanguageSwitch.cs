using System.Numerics;
using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes;

/// <summary>
/// The two language buttons in the top right corner of a screen: "LangHunButton" switches to
/// Hungarian (1), "LangEngButton" to English (2); the language in use is the filled one.
/// </summary>
public static class LanguageSwitch
{
    public static void Build(SceneContext ctx, SceneObject parent, float y = Theme.Margin)
    {
        var row = Ui.Node(parent, "LanguageSwitch", new RectLayout
        {
            AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0),
            OffsetMin = new Vector2(-Theme.Margin - 176, y), OffsetMax = new Vector2(-Theme.Margin, y + 56),
        });
        var english = LanguageController.SpeaksEnglish();
        var hu = Ui.Button(row, "LangHunButton", "LangHunLabel", "HU", RectLayout.Box(0, 0, 84, 56), english ? ButtonStyle.Quiet : ButtonStyle.Primary);
        var en = Ui.Button(row, "LangEngButton", "LangEngLabel", "EN", RectLayout.Box(92, 0, 84, 56), english ? ButtonStyle.Primary : ButtonStyle.Quiet);
        hu.Click.AddSetupListener(ctx.LanguageController, c => c.ChangeLanguage(1));
        en.Click.AddSetupListener(ctx.LanguageController, c => c.ChangeLanguage(2));
    }
}
