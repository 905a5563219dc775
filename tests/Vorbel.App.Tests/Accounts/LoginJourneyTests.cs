/*
 * Walks the login scene from typed credentials to the scene or notice that follows, with real HTTP
 * between the app and an in-process server. Each test starts its own AccountsApp, drives the form
 * through the headless host, and waits on a scene name or notice text, because answers arrive some
 * frames after the key press. Tests about start-up routing change the stored preferences and then
 * restart the app over the same folders. The app keeps its sign-in state in static records, so the
 * class belongs to the shared AppRuns collection, whose tests do not run in parallel with one
 * another.
 */
using System.Text;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Scenes;
using Vorbel.Shell;

namespace Vorbel.App.Tests.Accounts;

/// <summary>The login form and the routing at start, against the reference server.</summary>
[Collection(AppRuns.Name)]
public class LoginJourneyTests
{
    [Fact]
    public async Task Logging_in_stores_the_issued_token_in_the_protected_store_and_opens_the_main_scene()
    {
        await using var app = await AccountsApp.StartAsync();
        Assert.False(app.Host.Get<Button>("LoginButton").Interactable);

        app.LogIn(AccountsApp.DemoEmail, AccountsApp.DemoPassword);
        // LogIn steps only one frame after Enter, so the waiting notice is still up here; the
        // request is finished by the wait that follows.
        Assert.Equal(("Kis türelmet...", "Gyorsan megnézzük mindent jól írtál-e."), app.Notice);
        await app.WaitForSceneAsync(MainScene.Name);

        var token = app.StoredToken();
        Assert.False(string.IsNullOrEmpty(token));
        // The issued token has to land in two places, the stored preference and the shared
        // in-memory record, and both must agree.
        Assert.Equal(AuthDataClass.authDataClass.accessToken, token);
        // The server knows the token as the demo pupil's, and stops knowing it once it expires them.
        var (status, body) = await app.WhoIsAsync(token);
        Assert.Equal(200, status);
        Assert.Contains("\"email\":\"demo@vorbel.hu\"", body, StringComparison.Ordinal);
        Assert.True(await app.Server!.Admin.ExpireTokensOfAsync(AccountsApp.DemoEmail) >= 1);
        Assert.Equal(401, (await app.WhoIsAsync(token)).Status);

        // In the protected store, not in the preference file.
        Assert.Equal(token, app.App.Platform.Credentials.Get("accesstoken"));
        // Saving explicitly puts the current preferences on disk, so the bytes read next are up to
        // date.
        app.Host.Run(() => app.App.Platform.Preferences.Save());
        var preferenceBytes = File.ReadAllBytes(app.PreferenceFile);
        // Finding a known key first shows that the byte search works on this file; without it, the
        // missing token below would prove little.
        Assert.NotEqual(-1, IndexOf(preferenceBytes, "show_tutorial"u8.ToArray()));
        Assert.Equal(-1, IndexOf(preferenceBytes, Encoding.UTF8.GetBytes(token)));
    }

    [Fact]
    public async Task A_wrong_password_is_named_and_the_form_stays_as_typed()
    {
        await using var app = await AccountsApp.StartAsync();
        app.LogIn(AccountsApp.DemoEmail, "nem-ez-az");
        await app.WaitForNoticeAsync("Helytelen felhasználónevet vagy jelszót adtál meg!");
        Assert.Equal("Valami nem jó!", app.Notice!.Value.Title);
        // One window means the waiting notice gave way to the failure notice and was not left
        // underneath it.
        Assert.Single(app.Host.OpenWindows());
        Assert.Equal("", app.StoredToken());

        app.ClickNoticeButton();
        Assert.Empty(app.Host.OpenWindows());
        Assert.Equal(LoginScene.Name, app.SceneName);
        Assert.Equal(AccountsApp.DemoEmail, app.Field("UsernameIF").Text);
        Assert.Equal("nem-ez-az", app.Field("PasswordIF").Text);
        Assert.True(app.Field("PasswordIF").IsPassword);
        // Text keeps what was typed while DisplayText is what the screen shows, so the password
        // must be absent from the second.
        Assert.DoesNotContain("nem-ez-az", app.Field("PasswordIF").DisplayText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("langHun", "Helytelen felhasználónevet vagy jelszót adtál meg!", "Túl sok próbálkozás!", "Kérlek várj egy percet, aztán próbáld újra!")]
    [InlineData("langEng", "The e-mail address or the password is wrong!", "Too many tries!", "Please wait a minute, then try again!")]
    public async Task Enter_answers_the_notice_instead_of_signing_in_again_and_the_rate_limit_says_to_wait(
        string language, string wrongBody, string waitTitle, string waitBody)
    {
        // Two permits cover exactly the two wrong tries. Had Enter on the first notice also sent a
        // sign-in, the second try would already meet the limit and show the waiting text in place
        // of the wrong-password text.
        await using var app = await AccountsApp.StartAsync(authRateLimitPermits: 2);
        app.Host.Run(() => app.Host.Get<LanguageHandler>("[Controllers]/LanguageHandler").LoadLanguageFromJson(language));
        app.LogIn(AccountsApp.DemoEmail, "nem-ez-az");
        await app.WaitForNoticeAsync(wrongBody);

        // The notice has the keys: Enter presses its button and signs in no second time; the focus
        // goes back to the password field, where the next Enter is the next try.
        Assert.Same(app.Host.OpenWindows()[^1].GetComponentInChildren<Button>(), app.Host.Input.Focused);
        app.Host.Key(Key.Enter);
        app.Host.Step();
        Assert.Empty(app.Host.OpenWindows());
        Assert.Same(app.Field("PasswordIF"), app.Host.Input.Focused);
        app.Host.Key(Key.Enter);
        app.Host.Step();
        await app.WaitForNoticeAsync(wrongBody);
        // Escape closes the notice as Enter does, and the focus must again return to the password
        // field, since the next Enter is sent with no click in between.
        app.Host.Key(Key.Escape);
        app.Host.Step();
        Assert.Empty(app.Host.OpenWindows());

        // A third try within the minute is over the backend's limit.
        app.Host.Key(Key.Enter);
        app.Host.Step();
        await app.WaitForNoticeAsync(waitBody);
        Assert.Equal(waitTitle, app.Notice!.Value.Title);
    }

    [Fact]
    public async Task Without_a_connection_the_unexpected_failure_notice_is_shown()
    {
        // The port was just bound and released, so the connection is refused and the app gets no
        // HTTP status at all.
        await using var app = await AccountsApp.StartAsync(apiBase: AccountsApp.ClosedPortAddress());
        app.LogIn(AccountsApp.DemoEmail, AccountsApp.DemoPassword);
        await app.WaitForNoticeAsync("Váratlan hiba lépett fel! Kérlek próbáld meg újból.");
        Assert.Equal("Valami nem jó!", app.Notice!.Value.Title);
        app.ClickNoticeButton();
        Assert.Empty(app.Host.OpenWindows());
        Assert.Equal("", app.StoredToken());
        Assert.Equal(LoginScene.Name, app.SceneName);
    }

    [Fact]
    public async Task A_stored_token_opens_the_main_scene_at_start_and_an_empty_one_keeps_the_form()
    {
        await using var app = await AccountsApp.StartAsync();
        // The restart keeps the folders, so what is stored here is what the next start reads. An
        // empty string must count as no token.
        app.Host.Run(() => PrefsController.SetAccessToken(""));
        app.RestartApp();
        await app.Host.SettleAsync(200);
        Assert.Equal(LoginScene.Name, app.SceneName);
        Assert.True(app.Host.Get<ScreenAnimator>("LoginScreen").IsShown);

        // The text is no token the server ever issued. Being non-empty is enough for the login
        // scene to move on.
        app.Host.Run(() => PrefsController.SetAccessToken("a-token-the-login-scene-does-not-check"));
        app.RestartApp();
        // Forwarded at the end of the login scene's first frame, before the form was ever used.
        Assert.True(app.Host.SceneLoadPending || app.SceneName == MainScene.Name);
        await app.WaitForSceneAsync(MainScene.Name);
    }

    [Fact]
    public async Task Enter_submits_only_through_a_usable_login_button()
    {
        await using var app = await AccountsApp.StartAsync();
        // An address without an at sign leaves the button disabled, and Enter must respect that
        // just as a click would.
        app.Host.Type("UsernameIF", "demo.vorbel.hu");
        app.Host.Type("PasswordIF", AccountsApp.DemoPassword);
        Assert.False(app.Host.Get<Button>("LoginButton").Interactable);
        app.Host.Key(Key.Enter);
        // Time is given for a wrongly sent request to show itself; an immediate check for no
        // windows could pass too early.
        await app.Host.SettleAsync(200);
        Assert.Empty(app.Host.OpenWindows());

        app.Host.Type("UsernameIF", AccountsApp.DemoEmail);
        Assert.True(app.Host.Get<Button>("LoginButton").Interactable);
        app.Host.Key(Key.Enter);
        await app.WaitForSceneAsync(MainScene.Name);
    }

    [Fact]
    public async Task The_first_start_offers_the_tutorial_once()
    {
        await using var app = await AccountsApp.StartAsync(firstStart: true);
        await app.WaitForSceneAsync("TutorialScene");

        // RestartApp does not mark the tutorial as offered and asks for it to be offered again, so
        // staying on the login scene can only come from what the first start stored.
        app.RestartApp();
        await app.Host.SettleAsync(200);
        Assert.Equal(LoginScene.Name, app.SceneName);
    }

    [Fact]
    public async Task The_guest_quiz_starts_with_its_set_up_until_that_was_completed()
    {
        await using var app = await AccountsApp.StartAsync();
        app.Host.Click("GuestQuizButton");
        await app.WaitForSceneAsync("GuestQuizSetupScene");

        // Restarting is the way back to the login scene's guest button; the completed set-up is
        // then recorded before the second click, which must skip straight to the quiz.
        app.RestartApp();
        app.Host.Run(() => new PrefsController().SetGuestQuizSetupDone());
        app.Host.Click("GuestQuizButton");
        await app.WaitForSceneAsync("GuestQuizScene");
    }

    /// <summary>
    /// Gives the offset of the first match, or -1 when the bytes do not occur.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
