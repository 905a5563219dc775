using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Shell;

/// <summary>
/// Builds the three modal windows every scene with screens has and hands them to its
/// <see cref="ModalController"/>: "InfoModal" (button "InfoButton"), "ProgressModal" (busy dots and
/// an optional progress bar) and "ChooserModal" ("ConfirmButton" first, then "CancelButton", which
/// turns the chooser off). They share one window group, so turning one on turns the other two off.
/// </summary>
public static class StandardModals
{
    public const string Group = "modal";

    public static void Build(SceneObject parent, ModalController controller)
    {
        var info = Ui.ModalWindow(parent, "InfoModal", Group);
        // Escape answers a notice as its one button does, and cancels the chooser.
        info.Window.CancelButton = Ui.Button(info.Panel, "InfoButton", "modal_ok_text", "Rendben", Ui.ModalButtonRect());

        var progress = Ui.ModalWindow(parent, "ProgressModal", Group, height: 420);
        progress.Body.SceneObject.Rect.OffsetMax = new Vector2(0, -64);
        var bar = Ui.Node(progress.MainPanel, "ProgressBar", new RectLayout
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1),
            OffsetMin = new Vector2(0, -56), OffsetMax = new Vector2(0, -32),
        });
        bar.AddComponent<Panel>(p => { p.Color = Theme.IllustrationBackground; p.CornerRadius = 12; });
        var fill = Ui.Node(bar, ModalController.ProgressFillName, new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1) });
        fill.AddComponent<Panel>(p => { p.Color = Theme.Accent; p.CornerRadius = 12; });
        bar.SetActive(false);
        var line = Ui.Text(progress.MainPanel, "ProgressText", "", new RectLayout
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1),
            OffsetMin = new Vector2(0, -28), OffsetMax = new Vector2(0, 0),
        }, Theme.FontSmall, Theme.TextMuted);
        line.SceneObject.SetActive(false);
        var dots = Ui.Node(progress.Panel, "BusyIndicator", new RectLayout
        {
            AnchorMin = new Vector2(0.5f, 1), AnchorMax = new Vector2(0.5f, 1),
            OffsetMin = new Vector2(-72, -Theme.Margin - 48), OffsetMax = new Vector2(72, -Theme.Margin),
        });
        dots.AddComponent<BusyIndicator>();
        Color[] dotColors = [Theme.Primary, Theme.Sunny, Theme.Accent];
        for (var i = 0; i < dotColors.Length; i++)
        {
            var dot = Ui.Node(dots, "Dot" + (i + 1), RectLayout.Box(12 + (i * 44), 12, 32, 32));
            var c = dotColors[i];
            dot.AddComponent<Panel>(p => { p.Color = c; p.CornerRadius = 16; });
        }

        var chooser = Ui.ModalWindow(parent, "ChooserModal", Group);
        Ui.Button(chooser.Panel, "ConfirmButton", "modal_confirm_text", "Igen", Ui.ModalButtonRect(0, 2));
        var cancel = Ui.Button(chooser.Panel, "CancelButton", "modal_cancel_text", "Mégse", Ui.ModalButtonRect(1, 2), ButtonStyle.Secondary);
        cancel.Click.AddSetupListener(chooser.Window.SceneObject, o => o.SetActive(false));
        chooser.Window.CancelButton = cancel;

        controller.InfoModal = info.Window;
        controller.ProgressModal = progress.Window;
        controller.ChooserModal = chooser.Window;
    }
}
