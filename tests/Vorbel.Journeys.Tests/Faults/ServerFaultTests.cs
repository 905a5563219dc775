/*
 * Runs the app against a separate server process that is killed and started again, then checks
 * both what the pupil sees and what was stored. The tests compare two records of the login: the
 * token in the app's credentials file and the token count in the server's database file. The
 * server is started before the app and outlives it, because the app session is disposed first.
 */
using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Faults;

/// <summary>The backend goes away or comes back while the pupil uses the app (a separate server process, killed for real).</summary>
public class ServerFaultTests(ITestOutputHelper log)
{
    public const string FailureTitle = "Valami nem jó!";
    public const string Unexpected = "Váratlan hiba lépett fel! Kérlek próbáld meg újból.";

    /// <summary>
    /// Without a dataRoot the session gets a fresh folder; passing an earlier run's folder lets the
    /// next run find the token stored there.
    /// </summary>
    private static AppStart AgainstLocalServer(string? dataRoot = null) => new() { Arguments = ["--backend", ServerProcess.Host], DataRoot = dataRoot };

    /// <summary>
    /// Returns the first top-level property whose name contains "token" in any letter case, or null
    /// when the file or such a property is missing.
    /// </summary>
    private static string? StoredToken(AppSession app)
    {
        var file = Path.Combine(app.AppDataFolder, "credentials.json");
        if (!File.Exists(file)) return null;
        var text = File.ReadAllText(file);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Name.Contains("token", StringComparison.OrdinalIgnoreCase)) return p.Value.GetString();
        return null;
    }

    [Fact]
    public async Task Server_stopped_at_the_login_press_shows_the_failure_notice_keeps_the_form_and_a_restarted_server_lets_the_pupil_in()
    {
        await using var server = await ServerProcess.StartAsync("fault-login");
        await using var app = await AppSession.StartAsync("fault-login", AgainstLocalServer());
        await Steps.LeaveTutorialAsync(app);
        await app.TypeIntoAsync("LoginScreen/UsernameIF", Demo.Email);
        await app.TypeIntoAsync("LoginScreen/PasswordIF", Demo.Password);

        // Killed only after the form is filled, so the failure hits the login request and not the
        // app's start.
        await server.KillAsync();
        await app.ClickAsync("LoginScreen/LoginButton");
        var s = await app.WaitForTextAsync(Unexpected);
        Assert.True(s.ModalOpen("InfoModal"));
        Assert.True(s.Shows(FailureTitle));
        Assert.Equal("LoginScene", s.Scene);
        Assert.Equal(0, s.ErrorCount);
        await app.ShotAsync("90-fault-login-server-gone-hu");

        await app.ClickAsync("InfoModal/Panel/InfoButton");
        // The notice has to be gone before the later press, since ClickAsync waits while a modal
        // covers the control.
        s = await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");
        Assert.Equal(Demo.Email, s.Get("LoginScreen/UsernameIF").Text);
        // Only the length is compared, the same way TypeIntoAsync checks a password field.
        Assert.Equal(Demo.Password.Length, s.Get("LoginScreen/PasswordIF").Text!.Length);
        Assert.True(string.IsNullOrEmpty(StoredToken(app)), "A token was stored although the login failed.");
        Assert.Equal(0, new ServerDatabase(server.DatabaseFile).TokensOf(Demo.Email));

        // The server comes back on the same database: the same press now lets the pupil in.
        await server.StartAgainAsync();
        await app.ClickAsync("LoginScreen/LoginButton");
        await app.WaitForSceneAsync("MainScene");
        var token = StoredToken(app);
        Assert.False(string.IsNullOrEmpty(token), "No token was kept after the successful login.");
        // Exactly one token shows that the failed press left nothing behind and the second press
        // logged in once.
        Assert.Equal(1, new ServerDatabase(server.DatabaseFile).TokensOf(Demo.Email));
    }

    [Fact]
    public async Task A_server_restarted_on_the_same_database_still_knows_the_pupil_after_an_app_restart()
    {
        await using var server = await ServerProcess.StartAsync("fault-restart");
        // Declared outside the block because the second run needs the folder and the token after
        // the first session is disposed.
        string dataRoot;
        string? token;
        await using (var app = await AppSession.StartAsync("fault-restart", AgainstLocalServer()))
        {
            dataRoot = app.DataRoot;
            await Steps.LeaveTutorialAsync(app);
            await Steps.LogInAsync(app, Demo.Email, Demo.Password);
            await app.WaitForSceneAsync("MainScene");
            token = StoredToken(app);
            Assert.False(string.IsNullOrEmpty(token));
        }

        await server.KillAsync();
        await server.StartAgainAsync();
        await using (var again = await AppSession.StartAsync("fault-restart-again", AgainstLocalServer(dataRoot)))
        {
            // No login steps run here, so reaching the main scene depends on what the first run
            // stored.
            await again.WaitForSceneAsync("MainScene", 60000);
            // The profile shows what the server answers for the stored token; a token it forgot would bring the re-login notice.
            await again.ClickAsync("BottomMenu/Profile");
            var s = await again.WaitForTextAsync(Demo.Email);
            log.WriteLine(s.Dump());
            Assert.Equal("MainScene", s.Scene);
            Assert.Empty(s.Modals);
            // An unchanged token, together with the single database entry below, shows that no
            // second login took place.
            Assert.Equal(token, StoredToken(again));
        }
        Assert.Equal(1, new ServerDatabase(server.DatabaseFile).TokensOf(Demo.Email));
    }
}
