/*
 * Pins down what DesktopOptions.Parse accepts: the values it reads, its defaults, the VORBEL_DEV
 * variable and the input it refuses with a FormatException. Parse takes the environment lookup as
 * its second argument, so the tests supply their own and do not depend on the machine's variables.
 */
namespace Vorbel.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// The lookup finds nothing, so a VORBEL_DEV set on the developer's machine cannot turn
    /// Development on and break the defaults test.
    /// </summary>
    private static DesktopOptions Parse(params string[] args) => DesktopOptions.Parse(args, _ => null);

    [Fact]
    public void Every_option_is_read()
    {
        var o = Parse("--screenshot", "out/a.png", "--frames", "25", "--size", "1920x1080", "--dev", "--demo", "--backend", "school.example:8080");

        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal(25, o.Frames);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.True(o.Development);
        Assert.True(o.Demo);
        Assert.Equal("school.example:8080", o.Backend);
    }

    [Fact]
    public void Defaults_are_a_window_placed_at_start_without_screenshot()
    {
        var o = Parse();

        // The size to open with before the window is placed; without --size it is then chosen for the screen.
        Assert.Equal((540, 960), (o.Width, o.Height));
        // Width and height alone cannot tell a default from a size the user typed, so SizeGiven
        // carries that difference.
        Assert.False(o.SizeGiven);
        Assert.True(Parse("--size", "800x700").SizeGiven);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.Development);
        Assert.Null(o.Backend);
    }

    /// <summary>
    /// Being set is not enough: "0" leaves Development off just as a missing variable does.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData(null, false)]
    public void VORBEL_DEV_makes_a_development_run(string? value, bool expected) =>
        Assert.Equal(expected, DesktopOptions.Parse([], name => name == "VORBEL_DEV" ? value : null).Development);

    /// <summary>
    /// The -3 row also passes --screenshot, because --frames without it is refused for that reason
    /// instead. The --backend row shows that a following option is not swallowed as the value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "359x640" }, "too small")]
    [InlineData(new[] { "--size", "9000x9000" }, "too large")]
    [InlineData(new[] { "--size", "540*960" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--frames", "-3", "--screenshot", "a.png" }, "whole number")]
    [InlineData(new[] { "--frames", "5" }, "only goes with --screenshot")]
    [InlineData(new[] { "--screenshot" }, "needs a value")]
    [InlineData(new[] { "--backend", "--dev" }, "needs a value")]
    [InlineData(new[] { "--fullscreen" }, "Unknown option")]
    public void Bad_input_is_refused_with_a_message(string[] args, string message)
    {
        var ex = Assert.Throws<FormatException>(() => DesktopOptions.Parse(args, _ => null));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }
}
