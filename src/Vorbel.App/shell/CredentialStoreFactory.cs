using Vorbel.Engine;

namespace Vorbel.Shell;

/// <summary>
/// Chooses where the access token lives, once at start: the desktop's Secret Service when one answers
/// on the session bus within <see cref="DetectionTimeout"/>, otherwise a file in the data folder that
/// only the user can read. The desktop awaits <see cref="CreateAsync"/> before the first frame and
/// puts the result into <see cref="PlatformServices.Credentials"/>.
/// </summary>
public static class CredentialStoreFactory
{
    /// <summary>The key the access token is stored under.</summary>
    public const string AccessTokenKey = "accesstoken";

    public const string CredentialsFileName = "credentials.json";

    /// <summary>How long start-up waits for a Secret Service before taking the file.</summary>
    public static readonly TimeSpan DetectionTimeout = TimeSpan.FromSeconds(1);

    /// <param name="busAddress">The session bus to try; null means the desktop's own (DBUS_SESSION_BUS_ADDRESS).</param>
    public static async Task<ICredentialStore> CreateAsync(PlatformServices platform, string? busAddress = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || busAddress is not null)
        {
            var store = await SecretServiceCredentialStore.TryOpenAsync([AccessTokenKey], timeout ?? DetectionTimeout, busAddress).ConfigureAwait(false);
            if (store is not null)
            {
                MoveFileTokenInto(store, platform);
                return store;
            }
        }
        return new FileCredentialStore(Path.Combine(platform.PersistentDataPath, CredentialsFileName));
    }

    /// <summary>
    /// A start on which the service did not answer in time kept the token in the file; once the
    /// service answers again the token moves into it, so the pupil stays signed in and the file forgets it.
    /// </summary>
    private static void MoveFileTokenInto(ICredentialStore store, PlatformServices platform)
    {
        var path = Path.Combine(platform.PersistentDataPath, CredentialsFileName);
        if (!File.Exists(path)) return;
        var file = new FileCredentialStore(path);
        if (file.Get(AccessTokenKey) is not { } token) return;
        if (store.Get(AccessTokenKey) is null) store.Set(AccessTokenKey, token);
        file.Delete(AccessTokenKey);
    }
}
