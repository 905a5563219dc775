using Vorbel.Engine;

/// <summary>
/// The name a guest typed on the set-up scene, kept for this run of the app only (never stored), so
/// the guest quiz form can offer it instead of asking again. One per host.
/// </summary>
public sealed class GuestPlayer
{
    public string Name { get; set; } = "";

    /// <summary>The guest of this host's run.</summary>
    public static GuestPlayer Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.State<GuestPlayer>();
    }
}
