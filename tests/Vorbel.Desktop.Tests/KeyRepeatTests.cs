using Vorbel.Desktop.Input;

namespace Vorbel.Desktop.Tests;

public sealed class KeyRepeatTests
{
    /// <summary>Presses produced while a key is held for <paramref name="seconds"/> at 60 frames a second.</summary>
    private static int HeldFor(KeyRepeat r, double seconds)
    {
        var presses = 0;
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i < frames; i++) presses += r.Update(true, 1f / 60f);
        return presses;
    }

    [Theory]
    [InlineData(0.1, 1)]   // a tap: one press
    [InlineData(0.44, 1)]  // still within the delay
    [InlineData(0.6, 4)]   // 1 + repeats at 0.45, 0.495, 0.54 (and 0.585 on the 36th frame)
    [InlineData(1.45, 24)] // 1 + one every 45 ms after the delay
    public void A_held_key_repeats_after_the_delay(double seconds, int expected)
    {
        var presses = HeldFor(new KeyRepeat { Delay = 0.45f, Interval = 0.045f }, seconds);
        Assert.InRange(presses, expected - 1, expected + 1);
    }

    [Fact]
    public void Releasing_ends_the_repeat_and_the_next_press_counts_at_once()
    {
        var r = new KeyRepeat();
        HeldFor(r, 1.0);

        Assert.Equal(0, r.Update(false, 1f / 60f));
        Assert.Equal(1, r.Update(true, 1f / 60f));
        Assert.Equal(0, r.Update(true, 1f / 60f));
    }

    [Fact]
    public void A_long_stall_does_not_flood_presses()
    {
        var r = new KeyRepeat();
        r.Update(true, 0);

        var presses = r.Update(true, 5f);

        Assert.InRange(presses, 1, 8);
        Assert.InRange(r.Update(true, 1f / 60f), 0, 1);
    }
}
