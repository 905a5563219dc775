namespace Vorbel.Engine;

/// <summary>
/// Class-wide state (record holders, counters, flags) outlives scene loads. Each owner registers a
/// reset here when it is first used, so a test host can start from a clean slate.
/// </summary>
public static class ClassWideState
{
    private static readonly List<Action> Resets = [];

    public static void RegisterReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>Runs every registered reset (test hosts call this at construction).</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}
