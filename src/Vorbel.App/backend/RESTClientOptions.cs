using Vorbel.Engine;

namespace Vorbel.RESTFull;

/// <summary>
/// What a <see cref="RESTClient"/> may be given instead of its defaults, before its set-up runs:
/// base addresses (an embedded server on other ports, tests), the message handlers under its HTTP
/// client and its downloader, the token, the data folder and the platform. Unset members take the
/// defaults: the deployment setting, a fresh socket handler, the stored token, the engine's data
/// folder and the engine's platform.
/// </summary>
public sealed class RESTClientOptions
{
    /// <summary>Base of API requests, ending with a slash.</summary>
    public string? ApiBaseAddress { get; init; }

    /// <summary>Base of the bundle store, ending with a slash.</summary>
    public string? BundleBaseAddress { get; init; }

    /// <summary>Handler under the API client; the caller keeps ownership (it is not disposed).</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>Handler under the bundle downloader; the caller keeps ownership (it is not disposed).</summary>
    public HttpMessageHandler? DownloadHandler { get; init; }

    /// <summary>The access token to send instead of the stored one.</summary>
    public string? AccessToken { get; init; }

    /// <summary>The persistent data folder instead of the engine's; bundles go to its "AssetData".</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The platform instead of the one the engine reports.</summary>
    public RunningPlatform? Platform { get; init; }

    /// <summary>How long a request or download may receive nothing (no headers, no body bytes) before it fails.</summary>
    public TimeSpan IdleTimeout { get; init; } = DefaultIdleTimeout;

    /// <summary>The usual <see cref="IdleTimeout"/>: 30 seconds without a byte.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);
}
