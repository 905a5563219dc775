/*
 * Checks where the access token ends up: in a file when no secret service answers on the D-Bus
 * session bus, and in the service when one does. Tests that need a bus start a private one and
 * pass its address on, so the outcome does not depend on the desktop session of the machine. Those
 * that need a keyring first wait in OpenWhenServiceAnswers, then write, call FlushAsync and read
 * the service directly.
 */
using System.Diagnostics;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Scenes;
using Vorbel.Shell;

namespace Vorbel.App.Tests.Shell;

[Collection(AppRuns.Name)]
public class CredentialStoreTests
{
    /// <summary>
    /// Only composes paths and creates no folder, so a data folder found afterwards was made by the
    /// code under test.
    /// </summary>
    private static PlatformServices Platform(string root) => new() { PersistentDataPath = Path.Combine(root, "data"), ConfigPath = Path.Combine(root, "config") };

    [Fact]
    public async Task Without_a_bus_the_token_goes_to_a_user_only_file_at_once()
    {
        using var app = new AppTestHost();
        var clock = Stopwatch.StartNew();
        // The socket path lies in the test's own folder and nothing listens there, so the result
        // is the same on a machine that does run a session bus.
        var store = await CredentialStoreFactory.CreateAsync(app.Platform, busAddress: "unix:path=" + Path.Combine(app.Root, "no-bus-here"));
        clock.Stop();

        var file = Assert.IsType<FileCredentialStore>(store);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), "Detection took " + clock.Elapsed);
        store.Set(CredentialStoreFactory.AccessTokenKey, "tok-123");
        Assert.Equal(Path.Combine(app.DataPath, "credentials.json"), file.FilePath);
        // Unix file modes are not supported on Windows. The comparison is exact, so 0600 passes,
        // while 0644 fails because group and others could read the token.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.FilePath));
    }

    [NeedsDBusFact]
    public async Task A_bus_without_a_secret_service_falls_back_to_the_file_within_a_second()
    {
        await using var bus = await PrivateSessionBus.StartAsync(withKeyring: false);
        using var app = new AppTestHost();
        var clock = Stopwatch.StartNew();
        var store = await CredentialStoreFactory.CreateAsync(app.Platform, bus.Address);
        clock.Stop();

        Assert.IsType<FileCredentialStore>(store);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), "Detection took " + clock.Elapsed);

        // It fell back because the bus answered that nobody owns the name, not for some other reason.
        var why = "";
        // A null store alone does not tell one failure from another, so the attempt is repeated
        // directly with a callback that captures the reason. ServiceUnknown is the D-Bus error for
        // a name without an owner.
        Assert.Null(await SecretServiceCredentialStore.TryOpenAsync(["accesstoken"], TimeSpan.FromSeconds(1), bus.Address, p => why = p));
        Assert.Contains("ServiceUnknown", why);
    }

    [NeedsSecretServiceFact]
    public async Task The_secret_service_keeps_the_token_across_a_restart_and_logout_removes_it()
    {
        await using var bus = await PrivateSessionBus.StartAsync(withKeyring: true);
        var store = await OpenWhenServiceAnswers(bus.Address);
        // The host gets this same instance, so the FlushAsync and LastProblem calls below concern
        // the writes that PrefsController makes.
        using var app = new AppTestHost(configure: p => p.Credentials = store);

        app.Host.Run(() => PrefsController.SetAccessToken("secret-token-42"));
        // Wait for pending writes first; reading the service earlier could race with them.
        await store.FlushAsync();
        Assert.Null(store.LastProblem);
        Assert.Equal("secret-token-42", await store.ReadFromServiceAsync(CredentialStoreFactory.AccessTokenKey));
        Assert.DoesNotContain("secret-token-42", File.ReadAllText(app.PreferencesFile));
        Assert.DoesNotContain("secret-token-42", store.Description);

        // A later start of the app reads the token from the service.
        await using (var again = await SecretServiceCredentialStore.TryOpenAsync([CredentialStoreFactory.AccessTokenKey], TimeSpan.FromSeconds(5), bus.Address))
        {
            Assert.NotNull(again);
            Assert.Equal("secret-token-42", again.Get(CredentialStoreFactory.AccessTokenKey));
        }

        // Removal needs a flush as well. A missing token then reads as null from the service but
        // as an empty string through PrefsController.
        app.Host.Run(PrefsController.DeleteSignInKeys);
        await store.FlushAsync();
        Assert.Null(await store.ReadFromServiceAsync(CredentialStoreFactory.AccessTokenKey));
        Assert.Equal("", app.Host.RunResult(PrefsController.GetAccessToken));
        await store.DisposeAsync();
    }

    [NeedsSecretServiceFact]
    public async Task The_factory_picks_the_secret_service_when_it_answers()
    {
        await using var bus = await PrivateSessionBus.StartAsync(withKeyring: true);
        // This store is opened only to prove that the daemon is ready, then released, so the
        // factory's choice below does not race with the daemon's start.
        await (await OpenWhenServiceAnswers(bus.Address)).DisposeAsync();
        var root = Path.Combine(Path.GetTempPath(), "vorbel-tests", Guid.NewGuid().ToString("N"));
        var store = await CredentialStoreFactory.CreateAsync(Platform(root), bus.Address);
        var secret = Assert.IsType<SecretServiceCredentialStore>(store);
        await secret.DisposeAsync();
        Assert.False(Directory.Exists(Path.Combine(root, "data")), "Nothing is written to the data folder when the service answers.");
    }

    [NeedsSecretServiceFact]
    public async Task A_token_kept_in_the_file_while_the_service_was_away_moves_into_the_service()
    {
        await using var bus = await PrivateSessionBus.StartAsync(withKeyring: true);
        await (await OpenWhenServiceAnswers(bus.Address)).DisposeAsync();
        using var app = new AppTestHost();
        var file = new FileCredentialStore(Path.Combine(app.DataPath, CredentialStoreFactory.CredentialsFileName));
        // The token must be in the file before CreateAsync runs, since that call is what starts
        // the move.
        file.Set(CredentialStoreFactory.AccessTokenKey, "kept-in-file");

        var store = Assert.IsType<SecretServiceCredentialStore>(await CredentialStoreFactory.CreateAsync(app.Platform, bus.Address));
        await store.FlushAsync();
        Assert.Equal("kept-in-file", store.Get(CredentialStoreFactory.AccessTokenKey));
        Assert.Equal("kept-in-file", await store.ReadFromServiceAsync(CredentialStoreFactory.AccessTokenKey));
        // The raw text is checked besides Get, because a null from Get alone would not prove that
        // the token has left the disk.
        Assert.Null(file.Get(CredentialStoreFactory.AccessTokenKey));
        Assert.DoesNotContain("kept-in-file", File.ReadAllText(file.FilePath));
        await store.DisposeAsync();
    }

    /// <summary>The keyring daemon takes a moment to claim its bus name after it starts.</summary>
    private static async Task<SecretServiceCredentialStore> OpenWhenServiceAnswers(string address)
    {
        // The deadline is looked at only after a failed attempt, so at least one attempt is made
        // and the wait can overrun: one begun at 9.9 seconds that takes its full 2 seconds ends
        // near 11.9. The caller owns the returned store and must dispose it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var why = "";
        while (true)
        {
            var store = await SecretServiceCredentialStore.TryOpenAsync([CredentialStoreFactory.AccessTokenKey], TimeSpan.FromSeconds(2), address, p => why = p);
            if (store is not null) return store;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The keyring daemon never answered on " + address + ": " + why);
            await Task.Delay(100);
        }
    }
}
