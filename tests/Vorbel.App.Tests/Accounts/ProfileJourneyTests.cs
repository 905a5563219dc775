/*
 * Plays a pupil's visit to the main scene through the running app and checks the outcome on both
 * sides, in the app and on the server. Each test starts its own AccountsApp and reaches the main
 * scene either with LogInAsDemoAsync or by restarting with a token already stored. From there it
 * clicks controls by name and reads back texts, open windows, the stored token and the scene name.
 * The presence test also looks behind the app: LastSeen and ClearLastSeen open the server's SQLite
 * file directly. Addresses handed to the platform are read from OpenedUrls.
 */
using Microsoft.Data.Sqlite;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Scenes;

namespace Vorbel.App.Tests.Accounts;

/// <summary>The profile, presence, logout and web pages of the main scene, against the reference server.</summary>
[Collection(AppRuns.Name)]
public class ProfileJourneyTests
{
    /// <summary>
    /// Reaching the main scene is not enough, because the name is filled in only when the profile
    /// answer arrives. Waiting for a non-empty UserNameText lets callers read profile data at once.
    /// </summary>
    private static async Task LogInAsDemoAsync(AccountsApp app)
    {
        app.LogIn(AccountsApp.DemoEmail, AccountsApp.DemoPassword);
        await app.WaitForSceneAsync(MainScene.Name);
        await app.WaitAsync(() => app.Host.Text("UserNameText").Length > 0, "the profile");
    }

    /// <summary>
    /// Needs the main scene to be up already. The screen is checked here so that a later click on
    /// one of its buttons cannot fail for an unopened page.
    /// </summary>
    private static void OpenProfile(AccountsApp app)
    {
        app.Host.Click("Profile");
        app.Settle();
        Assert.True(app.Host.Get<ScreenAnimator>("ProfileScreen").IsShown);
    }

    [Fact]
    public async Task The_profile_shows_the_pupil_from_the_server()
    {
        await using var app = await AccountsApp.StartAsync();
        await LogInAsDemoAsync(app);
        OpenProfile(app);
        Assert.Equal("Demo Diák", app.Host.Text("UserNameText"));
        Assert.Equal(AccountsApp.DemoEmail, app.Host.Text("EmailAddressText"));
        Assert.Equal("Demo Diák", UserDataClass.userDataClass.fullName);
        Assert.Empty(app.Host.OpenWindows());
    }

    [Fact]
    public async Task A_token_the_server_refuses_leads_back_to_the_login_form()
    {
        await using var app = await AccountsApp.StartAsync();
        await LogInAsDemoAsync(app);
        // Only the server's side is expired; the app still holds its copy of the token, so it
        // learns of the refusal from the profile request.
        await app.Server!.Admin.ExpireTokensOfAsync(AccountsApp.DemoEmail);

        // The next start goes straight to the main scene, whose profile request is refused.
        app.RestartApp();
        await app.WaitForSceneAsync(MainScene.Name);
        await app.WaitForNoticeAsync("Az alkalmazás további használatához kérlek jelentkezz be újra!");
        Assert.Equal("Kérlek jelentkezz be újra!", app.Notice!.Value.Title);
        // Read while the notice is still open: the token goes with the refusal itself, not with
        // the press of the notice button.
        Assert.Equal("", app.StoredToken());
        Assert.Equal("", app.Host.Text("UserNameText"));

        app.ClickNoticeButton();
        await app.WaitForSceneAsync(LoginScene.Name);
        // The extra time lets a second, unwanted scene change show itself before the scene name is
        // read again.
        await app.Host.SettleAsync(200);
        Assert.Equal(LoginScene.Name, app.SceneName);
        Assert.True(app.Host.Get<ScreenAnimator>("LoginScreen").IsShown);
        Assert.Empty(app.Host.OpenWindows());
    }

    [Fact]
    public async Task Logging_out_clears_the_sign_in_and_a_restart_shows_the_login_form()
    {
        await using var app = await AccountsApp.StartAsync();
        await LogInAsDemoAsync(app);
        // Any value other than 0 would do; it makes the 0 after logging out prove that the setting
        // was reset.
        app.Host.Run(() => new PrefsController().SetARWarningBool(5));
        OpenProfile(app);

        app.Host.Click("LogoutButton");
        await app.WaitForSceneAsync(LoginScene.Name);
        Assert.Equal("", app.StoredToken());
        // The credential entry has to be gone altogether, not just hold an empty text, hence null
        // here and "" from StoredToken.
        Assert.Null(app.App.Platform.Credentials.Get("accesstoken"));
        Assert.Equal(0, app.Host.RunResult(PrefsController.GetARWarningBool));

        // Starting again shows that the cleared state was stored and did not only hold for the
        // running app.
        app.RestartApp();
        await app.Host.SettleAsync(200);
        Assert.Equal(LoginScene.Name, app.SceneName);
        Assert.True(app.Host.Get<ScreenAnimator>("LoginScreen").IsShown);
        Assert.Equal("", app.StoredToken());
        Assert.Equal(0, app.Host.RunResult(PrefsController.GetARWarningBool));
    }

    [Fact]
    public async Task Without_a_connection_the_profile_stays_quiet_and_the_token_stays()
    {
        // Nobody can log in over a closed port, so the token is planted by hand and the restart
        // picks it up.
        await using var app = await AccountsApp.StartAsync(apiBase: AccountsApp.ClosedPortAddress());
        app.Host.Run(() => PrefsController.SetAccessToken("stored-token"));
        app.RestartApp();
        await app.WaitForSceneAsync(MainScene.Name);
        // Long enough for the refused connections of the profile and the presence report to come back.
        await app.Host.SettleAsync(1500);
        Assert.Empty(app.Host.OpenWindows());
        Assert.Equal("", app.Host.Text("UserNameText"));
        // A failed connection says nothing about the token, unlike a refusal by the server, so it
        // must survive.
        Assert.Equal("stored-token", app.StoredToken());
        Assert.Empty(app.Host.Errors);
    }

    [Fact]
    public async Task Presence_is_reported_when_the_main_scene_starts_and_every_few_minutes()
    {
        await using var app = await AccountsApp.StartAsync();
        // A null at the start proves that the value seen later was written during this run.
        Assert.Null(LastSeen(app));
        await LogInAsDemoAsync(app);
        await app.WaitAsync(() => LastSeen(app) is not null, "the first presence report");

        // With the column back at null, any new value means a new report, and no times need
        // comparing.
        ClearLastSeen(app);
        // App time is stepped, not waited for. After 60 seconds there must be no report, and after
        // 130 more (190 in all) there must be one, so the interval is only pinned between those
        // two. The short real wait gives a report sent too early the chance to reach the database.
        app.Host.StepSeconds(60);
        await app.Host.SettleAsync(300);
        Assert.Null(LastSeen(app));

        app.Host.StepSeconds(130);
        await app.WaitAsync(() => LastSeen(app) is not null, "the next presence report");
        Assert.Empty(app.Host.OpenWindows());
    }

    [Theory]
    [InlineData("https://vorbel.hu/adatvedelem", true)]
    [InlineData("http://vorbel.hu/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("vorbel.hu/adatvedelem", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    public async Task Only_web_addresses_reach_the_platform_opener(string url, bool opened)
    {
        await using var app = await AccountsApp.StartAsync();
        app.Host.Run(() => app.Host.Get<UISystem>("UI").OpenURL(url));
        // An accepted address has to arrive unchanged and once. The last three rows fail for want
        // of a scheme, a host or any text at all, the two before them for a scheme other than http
        // and https.
        Assert.Equal(opened ? [url] : [], app.OpenedUrls);
    }

    [Fact]
    public async Task The_profile_privacy_button_opens_the_statement()
    {
        await using var app = await AccountsApp.StartAsync();
        await LogInAsDemoAsync(app);
        OpenProfile(app);
        app.Host.Click("PrivacyLinkButton");
        Assert.Equal(["https://vorbel.hu/adatvedelem"], app.OpenedUrls);
    }

    /// <summary>
    /// ExecuteScalar gives null when no row matches and DBNull when the column is NULL; the cast
    /// turns both into null, so a missing user looks the same as one never seen. Without pooling
    /// the file is let go as soon as the connection is disposed.
    /// </summary>
    private static string? LastSeen(AccountsApp app)
    {
        using var c = new SqliteConnection("Data Source=" + app.Server!.DatabasePath + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT last_seen FROM users WHERE email = $e;";
        cmd.Parameters.AddWithValue("$e", AccountsApp.DemoEmail);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// Opens the file for writing, while the server is running, and touches the demo pupil's row
    /// only.
    /// </summary>
    private static void ClearLastSeen(AccountsApp app)
    {
        using var c = new SqliteConnection("Data Source=" + app.Server!.DatabasePath + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE users SET last_seen = NULL WHERE email = $e;";
        cmd.Parameters.AddWithValue("$e", AccountsApp.DemoEmail);
        cmd.ExecuteNonQuery();
    }
}
