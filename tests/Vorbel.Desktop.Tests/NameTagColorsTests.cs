using Vorbel.Desktop.Stage;
using Vorbel.Engine;

namespace Vorbel.Desktop.Tests;

/// <summary>Model name tags in the AR view read well on any picture behind them.</summary>
public sealed class NameTagColorsTests
{
    public static TheoryData<string> TextColours() => ["#FFFFFF", "#FFC93C", "#000000", "#5B5BF0", "#CF2F55", "#34B36B", "#E0E0E0"];

    private static readonly string[] Backgrounds = ["#FFFFFF", "#000000", "#C8A27A", "#FFF7EA", "#7EC8E3", "#FFC93C"];

    [Theory]
    [MemberData(nameof(TextColours))]
    public void The_tag_text_has_a_contrast_of_at_least_4_5_on_any_background(string wanted)
    {
        var text = NameTagColors.Text(Color.FromHex(wanted));
        foreach (var bg in Backgrounds)
        {
            var contrast = NameTagColors.Contrast(text, NameTagColors.Over(Color.FromHex(bg)));
            Assert.True(contrast >= 4.5, $"{wanted} text on the tag over {bg}: contrast {contrast:0.00}");
        }
    }

    [Fact]
    public void The_contrast_measure_matches_known_pairs()
    {
        Assert.Equal(21, NameTagColors.Contrast(Color.FromHex("#000000"), Color.FromHex("#FFFFFF")), 1);
        Assert.Equal(1, NameTagColors.Contrast(Color.FromHex("#777777"), Color.FromHex("#777777")), 3);
        // White on the old pale pill (white at 88 per cent over a light picture) was far from readable.
        Assert.True(NameTagColors.Contrast(Color.FromHex("#FFFFFF"), Color.FromHex("#F4F4F4")) < 1.2);
    }
}
