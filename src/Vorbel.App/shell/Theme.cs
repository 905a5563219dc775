using Vorbel.Engine;

namespace Vorbel.Shell;

/// <summary>
/// The one palette, type scale and set of sizes that every screen uses. Screens never pick their own
/// colours or font sizes: they take them from here, so the whole app changes look in one place.
/// Sizes are logical pixels of the 540x960 portrait canvas.
/// </summary>
public static class Theme
{
    // ---- palette: warm paper background, a friendly violet-blue, sunny accents ----

    /// <summary>Screen background.</summary>
    public static readonly Color Background = Color.FromHex("#FFF7EA");
    /// <summary>Cards, panels, the menu bar.</summary>
    public static readonly Color Surface = Color.FromHex("#FFFFFF");
    /// <summary>Main buttons, selected things, links.</summary>
    public static readonly Color Primary = Color.FromHex("#5B5BF0");
    /// <summary>Pressed or emphasised primary.</summary>
    public static readonly Color PrimaryDark = Color.FromHex("#3D3DB8");
    /// <summary>Second kind of button (cancel, back, secondary choices); white text on it has a contrast above 4:1.</summary>
    public static readonly Color Secondary = Color.FromHex("#D2570E");
    /// <summary>A teal for highlights, badges and illustrations; white text on it has a contrast above 4.5:1.</summary>
    public static readonly Color Accent = Color.FromHex("#0F8275");
    /// <summary>A sunny yellow for stars, badges and illustrations.</summary>
    public static readonly Color Sunny = Color.FromHex("#FFC93C");
    public static readonly Color Success = Color.FromHex("#34B36B");
    /// <summary>Errors and undoing buttons; readable as text on white and under white text (contrast above 4.5:1).</summary>
    public static readonly Color Danger = Color.FromHex("#CF2F55");
    /// <summary>Text on light backgrounds (high contrast).</summary>
    public static readonly Color Text = Color.FromHex("#23243A");
    /// <summary>Secondary text on light backgrounds, still readable (contrast above 4.5:1 on white).</summary>
    public static readonly Color TextMuted = Color.FromHex("#55586E");
    /// <summary>Text on primary, secondary and danger buttons.</summary>
    public static readonly Color OnPrimary = Color.FromHex("#FFFFFF");
    /// <summary>Input field background at rest.</summary>
    public static readonly Color Field = Color.FromHex("#FFFFFF");
    /// <summary>Borders of fields and cards.</summary>
    public static readonly Color Border = Color.FromHex("#D9D6F2");
    /// <summary>The dimmed layer behind a modal window.</summary>
    public static readonly Color Overlay = new(0.09f, 0.09f, 0.16f, 0.55f);
    /// <summary>Soft tint of illustration areas.</summary>
    public static readonly Color IllustrationBackground = Color.FromHex("#E9E7FF");

    // ---- type scale ----

    public const float FontDisplay = 40;
    public const float FontTitle = 32;
    public const float FontHeading = 26;
    public const float FontButton = 24;
    public const float FontBody = 22;
    /// <summary>The smallest text the app draws.</summary>
    public const float FontSmall = 20;

    // ---- sizes ----

    public const float Margin = 24;
    public const float Spacing = 16;
    public const float CornerRadius = 20;
    public const float ButtonHeight = 64;
    public const float FieldHeight = 60;
    public const float ToggleHeight = 56;
    public const float TitleHeight = 64;
    public const float MenuBarHeight = 96;

    /// <summary>Width of the navigation rail that takes the bottom menu's place in a landscape window.</summary>
    public const float RailWidth = 136;

    /// <summary>The widest a screen's column of text and controls grows in a landscape window (readable lines).</summary>
    public const float ColumnWidth = 720;

    /// <summary>The widest column of a screen that shows a list (two entries side by side where they fit).</summary>
    public const float WideColumnWidth = 1180;

    /// <summary>Length of a screen's show and hide animation, in seconds.</summary>
    public const float TransitionSeconds = 0.2f;
}
