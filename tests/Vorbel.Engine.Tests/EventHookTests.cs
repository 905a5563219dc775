/*
 * Checks the order, removal and error handling of EventHook listeners, which come in two kinds:
 * setup listeners and code listeners. Each test records calls in a list and compares it after
 * Invoke.
 */
using Vorbel.Engine;

namespace Vorbel.Engine.Tests;

public sealed class EventHookTests
{
    [Fact]
    public void Removing_all_listeners_removes_only_code_listeners_and_setup_runs_first()
    {
        var calls = new List<string>();
        var hook = new EventHook();
        hook.AddListener(() => calls.Add("code1"));
        hook.AddSetupListener(() => calls.Add("setup"));
        hook.AddListener(() => calls.Add("code2"));
        hook.Invoke();
        // Kind decides before registration order: "setup" was added second but runs first.
        Assert.Equal(["setup", "code1", "code2"], calls);

        calls.Clear();
        hook.RemoveAllListeners();
        hook.Invoke();
        Assert.Equal(["setup"], calls);
    }

    [Fact]
    public void Hook_with_an_argument_passes_it_to_both_kinds()
    {
        var seen = new List<string>();
        var hook = new EventHook<int>();
        hook.AddSetupListener(v => seen.Add("s" + v));
        hook.AddListener(v => seen.Add("c" + v));
        hook.Invoke(7);
        hook.RemoveAllListeners();
        hook.Invoke(8);
        // Invoke(8) reaches just the setup listener, because RemoveAllListeners dropped the code
        // one.
        Assert.Equal(["s7", "c7", "s8"], seen);
    }

    [Fact]
    public void A_throwing_listener_is_recorded_and_the_others_still_run()
    {
        // The hook is given no host, yet its error lands in host.Errors, so a host must exist
        // before Invoke.
        using var host = new Testing.HeadlessHost();
        var ran = false;
        var hook = new EventHook();
        hook.AddListener(() => throw new InvalidOperationException("boom"));
        hook.AddListener(() => ran = true);
        hook.Invoke();
        Assert.True(ran);
        Assert.Contains(host.Errors, e => e.Message == "boom");
    }
}
