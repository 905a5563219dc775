using System.Numerics;
using Vorbel.Engine;

/// <summary>
/// Shows the three modal windows of a scene: the information notice (one button), the progress
/// notice (no button; a busy indicator and an optional progress bar) and the chooser (confirm and
/// cancel). Each window has the labels "Panel/MainPanel/TitleText" and "Panel/MainPanel/BodyText";
/// its button is the first button in its subtree. Other code goes through the UISystem wrappers.
/// Main thread only.
/// </summary>
public class ModalController : Component
{
    public const string TitlePath = "Panel/MainPanel/TitleText";
    public const string BodyPath = "Panel/MainPanel/BodyText";
    public const string ProgressBarPath = "Panel/MainPanel/ProgressBar";
    public const string ProgressFillName = "Fill";
    public const string ProgressTextPath = "Panel/MainPanel/ProgressText";

    public Window? InfoModal;
    public Window? ProgressModal;
    public Window? ChooserModal;

    /// <summary>The <see cref="UISystem"/> on the same object, taken when the component wakes.</summary>
    public UISystem? _UISystem;

    /// <summary>The click hook of the button wired last.</summary>
    public EventHook? clickEvent;

    protected override void Awake() => _UISystem = SceneObject.GetComponent<UISystem>();

    /// <summary>
    /// Plain notice: the information notice's button turns it off; the progress notice has no button
    /// wiring and starts without a progress bar (see <see cref="SetProgress"/>).
    /// </summary>
    public virtual void ShowModal(string titleText, string bodyText, Window? modalType)
    {
        var window = Require(modalType);
        SetModalContent(titleText, bodyText, window);
        SetActiveModal(window);
        if (window == InfoModal) SetModalClickEvent(window, () => window.SceneObject.SetActive(false));
        if (window == ProgressModal) SetProgress(null, null);
        window.SceneObject.SetActive(true);
    }

    public virtual void ShowModalWithAction(string titleText, string bodyText, Window? modalType, Action methodToCall)
    {
        var window = Require(modalType);
        SetModalClickEvent(window, methodToCall);
        SetModalContent(titleText, bodyText, window);
        SetActiveModal(window);
        window.SceneObject.SetActive(true);
    }

    public virtual void ShowModalWithActionWithParameter<T>(string titleText, string bodyText, Window? modalType, Action<T> methodToCall, T methodParameter)
    {
        var window = Require(modalType);
        // The parameter is captured now; each click passes this value.
        SetModalClickEvent(window, () => methodToCall(methodParameter));
        SetModalContent(titleText, bodyText, window);
        SetActiveModal(window);
        window.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Shows a bar on the progress notice filled to <paramref name="fraction"/> (clamped to 0..1), or hides
    /// it when null; <paramref name="text"/> is a small line under the bar (hidden when null or empty).
    /// </summary>
    public void SetProgress(float? fraction, string? text)
    {
        if (ProgressModal is null) return;
        var root = ProgressModal.SceneObject;
        if (root.Find(ProgressBarPath) is { } bar)
        {
            var value = fraction is float f && float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : (float?)null;
            bar.SetActive(value is not null);
            if (value is float v && bar.FindChild(ProgressFillName) is { } fill)
                fill.Rect.AnchorMax = new Vector2(v, fill.Rect.AnchorMax.Y);
        }
        if (root.Find(ProgressTextPath) is { } line)
        {
            line.SetActive(!string.IsNullOrEmpty(text));
            if (line.GetComponent<Label>() is { } label) label.Text = text ?? "";
        }
    }

    /// <summary>The fill of the progress bar (0..1), or null when the bar is hidden.</summary>
    public float? ProgressFraction
    {
        get
        {
            var bar = ProgressModal?.SceneObject.Find(ProgressBarPath);
            if (bar is null || !bar.ActiveSelf) return null;
            return bar.FindChild(ProgressFillName)?.Rect.AnchorMax.X;
        }
    }

    private static void SetModalContent(string titleText, string bodyText, Window window)
    {
        var root = window.SceneObject;
        // Callers pass the Hungarian texts; in English the language table holds their translations.
        Find(root, TitlePath).Text = LanguageHandler.Localize(titleText);
        Find(root, BodyPath).Text = LanguageHandler.Localize(bodyText);
    }

    private void SetModalClickEvent(Window window, Action action)
    {
        var button = window.SceneObject.GetComponentInChildren<Button>(includeInactive: true)
            ?? throw new InvalidOperationException("The modal window " + window.SceneObject.Path + " has no button.");
        clickEvent = button.Click;
        clickEvent.RemoveAllListeners();
        clickEvent.AddListener(action);
    }

    private void SetActiveModal(Window window)
    {
        var ui = _UISystem ??= SceneObject.GetComponent<UISystem>();
        if (ui is not null) ui.activeModalWindow = window;
    }

    private static Label Find(SceneObject root, string path) =>
        root.Find(path)?.GetComponent<Label>()
            ?? throw new InvalidOperationException("The modal window " + root.Path + " has no label at " + path + ".");

    private static Window Require(Window? w) =>
        w ?? throw new InvalidOperationException("This scene has no such modal window in its set-up.");
}
