using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>The accounts operations of the screen system: presence, logout and web pages.</summary>
public partial class UISystem
{
    /// <summary>The scene's backend client (used by the presence report).</summary>
    public RESTClient? _RESTClient;

    /// <summary>Reports presence to the backend; the answer is not looked at and nothing is shown.</summary>
    public void PostLastSeen() => _ = PostLastSeenQuietlyAsync();

    private async Task PostLastSeenQuietlyAsync()
    {
        if (_RESTClient is null) return;
        try { await _RESTClient.PostLastSeenAsync(); }
        catch (Exception)
        {
            // Presence reports fail silently by design.
        }
    }

    /// <summary>Signs out: removes the token from both stores and the AR warning flag (saved at once), then loads the login scene.</summary>
    public void LogOut()
    {
        PrefsController.DeleteSignInKeys();
        LoadScene(Vorbel.Scenes.LoginScene.BuildIndex);
    }

    /// <summary>
    /// Opens a web page in the system's browser through the platform's opener. Only absolute http and
    /// https addresses are passed on; anything else is ignored, as is an opener that fails.
    /// </summary>
    public void OpenURL(string url)
    {
        if (!IsWebAddress(url)) return;
        try { Host.Platform.UrlOpener.Open(url); }
        catch (Exception ex) { EngineHost.RecordError(ex); }
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
