using Vorbel.Engine;

/// <summary>
/// On an answer button: once the answers are locked, a fill in the button's own colour covers the
/// dimmed look of a control that cannot be pressed, so the right (and the wrongly chosen) answers
/// stand out at full strength. While the button can be pressed the fill is hidden. Main thread only.
/// </summary>
public class AnswerColorFill : Component
{
    /// <summary>The fill: a panel object below the button, drawn under its text.</summary>
    public Panel? fill;

    protected override void Update()
    {
        if (fill is null || GetComponent<Button>() is not { } button) return;
        var locked = !button.Interactable;
        if (fill.SceneObject.ActiveSelf != locked) fill.SceneObject.SetActive(locked);
        if (locked) fill.Color = button.BackgroundColor;
    }
}
