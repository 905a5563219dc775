using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.App.Tests.Polish;

/// <summary>The palette's text and fill pairs are readable: contrast ratios as the web accessibility guidelines reckon them.</summary>
public class ThemeContrastTests
{
    public static TheoryData<string, Color, Color, double> Pairs() => new()
    {
        // Body text: 4.5:1.
        { "text on the background", Theme.Text, Theme.Background, 4.5 },
        { "muted text on the background", Theme.TextMuted, Theme.Background, 4.5 },
        { "muted text on cards", Theme.TextMuted, Theme.Surface, 4.5 },
        { "links on cards", Theme.PrimaryDark, Theme.Surface, 4.5 },
        { "white on danger", Theme.OnPrimary, Theme.Danger, 4.5 },
        { "danger text on the background", Theme.Danger, Theme.Background, 4.5 },
        { "white on the badge teal", Theme.OnPrimary, Theme.Accent, 4.5 },
        { "white on primary", Theme.OnPrimary, Theme.Primary, 4.5 },
        // Bold button text of 24 px is large text: 3:1, and the orange keeps above 4:1.
        { "white on secondary", Theme.OnPrimary, Theme.Secondary, 4.0 },
        { "secondary text on cards", Theme.Secondary, Theme.Surface, 4.0 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Pairs_are_readable(string what, Color ink, Color paper, double least)
    {
        var ratio = Contrast(ink, paper);
        Assert.True(ratio >= least, $"{what}: {ratio:0.00}:1, wants {least}:1");
    }

    [Fact]
    public void The_contrast_measure_matches_known_values()
    {
        Assert.Equal(21, Contrast(Color.FromHex("#000000"), Color.FromHex("#FFFFFF")), 2);
        Assert.Equal(1, Contrast(Color.FromHex("#777777"), Color.FromHex("#777777")), 3);
        // The orange the buttons had before: too pale under white text.
        Assert.True(Contrast(Color.FromHex("#FFFFFF"), Color.FromHex("#FF8A3D")) < 3);
    }

    private static double Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }
}
