namespace Vorbel.Engine;

public enum TextAlign { Start, Center, End }

/// <summary>A filled, optionally rounded rectangle behind an object's children.</summary>
public sealed class Panel : Component
{
    public Color Color = Color.White;
    public float CornerRadius;
    public Color BorderColor = Color.Transparent;
    public float BorderWidth;
    /// <summary>When set, pointer presses over the panel stop here instead of reaching what lies below.</summary>
    public bool BlocksPointer;
}

/// <summary>A text label.</summary>
public sealed class Label : Component
{
    public string Text = "";
    public Color Color = Color.Black;
    public float FontSize = 22;
    public TextAlign HorizontalAlign = TextAlign.Center;
    public TextAlign VerticalAlign = TextAlign.Center;
    public bool Wrap = true;
    public bool Bold;
}

/// <summary>A named picture from the resources, drawn into the object's rectangle.</summary>
public sealed class Image : Component
{
    public ImageAsset? Sprite;
    public Color Tint = Color.White;
    public bool PreserveAspect = true;
    public bool BlocksPointer;

    /// <summary>The name of the picture shown, or null.</summary>
    public string? ImageName => Sprite?.Name;
}

/// <summary>A pressable control. Its label is the first <see cref="Label"/> below it.</summary>
public sealed class Button : Component
{
    public EventHook Click = new();
    public bool Interactable = true;
    public Color BackgroundColor = Color.FromHex("#4C7CF3");
    public float CornerRadius = 18;
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    public Label? Label => SceneObject.GetComponentInChildren<Label>(includeInactive: true);

    /// <summary>Runs the click hook when the button is interactable, as a pointer click or Enter would.</summary>
    public bool Press()
    {
        if (!Interactable) return false;
        Click.Invoke();
        return true;
    }
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Component
{
    public EventHook<bool> ValueChanged = new();
    public bool Interactable = true;
    public Color OnColor = Color.FromHex("#4CAF50");
    public Color OffColor = Color.FromHex("#B0B7C3");
    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged.Invoke(value);
        }
    }

    public bool Flip()
    {
        if (!Interactable) return false;
        IsOn = !IsOn;
        return true;
    }
}

/// <summary>
/// A modal window: turned on and off by its object's activation. While on, it blocks pointer input
/// to everything drawn below it and keeps keyboard focus inside. Windows that share a
/// <see cref="Group"/> are exclusive: turning one on turns the others off.
/// </summary>
public sealed class Window : Component
{
    public string? Group;

    /// <summary>The button Escape presses while the window is on (close, cancel); none: Escape does nothing.</summary>
    public Button? CancelButton;

    protected internal override void OnEnable()
    {
        if (Group is null || SceneObject.Scene is not { } scene) return;
        foreach (var other in scene.FindComponents<Window>(includeInactive: true))
            if (other != this && other.Group == Group && other.SceneObject.ActiveSelf)
                other.SceneObject.SetActive(false);
    }

    public bool IsOn => SceneObject.ActiveInHierarchy;
}

/// <summary>Stops pointer input over its rectangle (covers, overlays).</summary>
public sealed class Blocker : Component
{
}

/// <summary>Marks where the camera view of the AR stage is drawn.</summary>
public sealed class ArViewport : Component
{
}

/// <summary>Names the button that Enter presses for the fields below this object.</summary>
public sealed class FormGroup : Component
{
    public Button? DefaultButton;
}
