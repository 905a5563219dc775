using Vorbel.Engine;

/// <summary>
/// The name a guest typed on the set-up scene, kept for this run of the app only (never stored), so
/// the guest quiz form can offer it instead of asking again.
/// </summary>
public static class GuestPlayer
{
    static GuestPlayer() => ClassWideState.RegisterReset(() => Name = "");

    public static string Name { get; set; } = "";
}
