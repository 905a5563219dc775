/*
 * Fills in and submits the sign-up form in a running app, then checks notices, field tints, the
 * error text and whether the account exists on the server. Each test starts an AccountsApp, opens
 * the form with OpenSignupAsync and enters values with FillSignup. Broken forms come from two
 * tables: Rules says what one press of the button shows, Mending follows the edits that repair the
 * form afterwards. Whether anything was really registered is decided by signing in at the server,
 * not by what the app displays.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Scenes;
using Vorbel.Shell;
using Vorbel.UI;

namespace Vorbel.App.Tests.Accounts;

/// <summary>The sign-up form of the login scene against the reference server.</summary>
[Collection(AppRuns.Name)]
public class SignupJourneyTests
{
    /// <summary>
    /// The background of a field in error. Tests compare it exactly, and expect Theme.Field on the
    /// fields that are not at fault.
    /// </summary>
    private static readonly Color Tinted = new(1.0f, 0.9f, 0.9f, 1.0f);

    /// <summary>
    /// Has to run on the login scene, which holds the link. Nothing in it waits; the completed task
    /// only gives the async method something to await.
    /// </summary>
    private static async Task OpenSignupAsync(AccountsApp app)
    {
        app.Host.Click("SignupLinkButton");
        app.Settle();
        Assert.True(app.Host.Get<ScreenAnimator>("SignupScreen").IsShown);
        await Task.CompletedTask;
    }

    /// <summary>
    /// The toggle is clicked, not set, so this relies on a fresh form where it is off. A second
    /// call with agree true would switch it off again.
    /// </summary>
    private static void FillSignup(AccountsApp app, string email, string password, string again, bool agree)
    {
        app.Host.Type("usernameIF", email);
        app.Host.Type("passwordIF", password);
        app.Host.Type("passwordAgainIF", again);
        if (agree) app.Host.Click("PrivacyToggle");
    }

    [Fact]
    public async Task A_new_pupil_signs_up_goes_back_to_login_and_lands_on_the_profile()
    {
        await using var app = await AccountsApp.StartAsync();
        await OpenSignupAsync(app);
        FillSignup(app, "bodnar.lili@vorbel.hu", "titok123", "titok123", agree: true);
        Assert.True(app.Host.Get<Button>("SignupButton").Interactable);

        app.Host.Click("SignupButton");
        // Read straight after the click without waiting, so the notice must be raised by the click
        // itself, before the server can have answered.
        Assert.Equal(("Kis türelmet...", "Gyorsan megnézzük mindent jól írtál-e."), app.Notice);
        await app.WaitForNoticeAsync("Sikeresen regisztráltál, irány a belépés!");
        Assert.Equal("Szuper vagy!", app.Notice!.Value.Title);
        // The success notice takes the place of the waiting notice; were they stacked, two windows
        // would be open here.
        Assert.Single(app.Host.OpenWindows());
        // Signing up does not sign in: there is no token until the login below.
        Assert.Equal("", app.StoredToken());

        app.ClickNoticeButton();
        await app.WaitForSceneAsync(LoginScene.Name);
        app.Settle();
        // The login form opens with the new address filled in; the password is typed again.
        Assert.Equal("bodnar.lili@vorbel.hu", app.Field("UsernameIF").Text);
        // Names differ by case alone: UsernameIF and PasswordIF belong to the login form,
        // usernameIF and passwordIF to the sign-up form.
        Assert.Equal("", app.Field("PasswordIF").Text);
        Assert.Empty(app.Host.OpenWindows());

        app.LogIn("bodnar.lili@vorbel.hu", "titok123");
        await app.WaitForSceneAsync(MainScene.Name);
        await app.WaitAsync(() => app.Host.Text("EmailAddressText").Length > 0, "the profile");

        var token = app.StoredToken();
        // Asks the server whose token the app stored, so the page is compared with the server's
        // record and not with the app's own copy.
        var (status, body) = await app.WhoIsAsync(token);
        Assert.Equal(200, status);
        var fromServer = new UserDataClass.DataClass();
        Vorbel.RESTFull.JsonRecords.PopulateObject(body, fromServer);
        Assert.Equal("bodnar.lili@vorbel.hu", fromServer.email);
        // The form was given no name, so the test only asks that the server has one and that the
        // page shows the same.
        Assert.False(string.IsNullOrEmpty(fromServer.fullName));
        Assert.Equal(fromServer.fullName, app.Host.Text("UserNameText"));
        Assert.Equal(fromServer.email, app.Host.Text("EmailAddressText"));
    }

    [Fact]
    public async Task An_address_already_taken_is_named_and_its_field_tinted()
    {
        await using var app = await AccountsApp.StartAsync();
        await OpenSignupAsync(app);
        // The form is valid in itself and the address exists on the server, so only the server's
        // answer can bring the notice and the tint.
        FillSignup(app, AccountsApp.DemoEmail, "titok123", "titok123", agree: true);
        app.Host.Click("SignupButton");

        await app.WaitForNoticeAsync("Ez az e-mail cím már foglalt, kérlek válassz másikat!");
        Assert.Equal("Valami nem jó!", app.Notice!.Value.Title);
        Assert.Equal(Tinted, app.Field("usernameIF").BackgroundColor);
        Assert.Equal(Theme.Field, app.Field("passwordIF").BackgroundColor);
        Assert.Equal(Theme.Field, app.Field("passwordAgainIF").BackgroundColor);

        app.ClickNoticeButton();
        Assert.Empty(app.Host.OpenWindows());
        // Closing the notice keeps what was typed, so the pupil can correct the address in place.
        Assert.Equal(AccountsApp.DemoEmail, app.Field("usernameIF").Text);
        Assert.Equal(LoginScene.Name, app.SceneName);
    }

    /// <summary>
    /// Each row holds the address, password, repeat and consent, then the key of the expected error
    /// text and the fields to be tinted. A null key means that a notice is expected instead of an
    /// error text. Lengths 3 and 21 lie just outside the accepted 4 to 20, and "Titok123" against
    /// "titok123" shows that the comparison minds upper and lower case.
    /// </summary>
    public static TheoryData<string, string, string, bool, string?, string[]> Rules => new()
    {
        { "uj.tanulo@vorbel.hu", "abc", "abc", true, SignupValidation.PasswordLengthErrorKey, ["passwordIF", "passwordAgainIF"] },
        { "uj.tanulo@vorbel.hu", new string('a', 21), new string('a', 21), true, SignupValidation.PasswordLengthErrorKey, ["passwordIF", "passwordAgainIF"] },
        { "uj.tanulo@vorbel.hu", "Titok123", "titok123", true, SignupValidation.PasswordErrorKey, ["passwordIF", "passwordAgainIF"] },
        { "uj@tanulo@vorbel.hu", "titok123", "titok123", true, SignupValidation.UsernameErrorKey, ["usernameIF"] },
        { "uj.tanulo@vorbel.hu", "titok123", "titok123", false, null, [] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public async Task A_broken_rule_is_shown_and_nothing_is_sent(string email, string password, string again, bool agree, string? key, string[] tinted)
    {
        await using var app = await AccountsApp.StartAsync();
        await OpenSignupAsync(app);
        FillSignup(app, email, password, again, agree);
        app.Host.Click("SignupButton");
        // Gives a request sent by mistake the time to create the account, which the sign-in check
        // at the end would then find.
        await app.Host.SettleAsync(300);

        var errorText = app.Host.Text("SignupErrorText");
        if (key is null)
        {
            Assert.Equal(("Hiba!", "Az adatvédelmi nyilatkozatot el kell fogadnod."), app.Notice);
            Assert.Equal("", errorText);
            app.ClickNoticeButton();
        }
        else
        {
            var expected = "";
            app.Host.Run(() => expected = LanguageHandler.instance!.GetLocalizedValue(key));
            // Without this check a key missing from the table could give an empty text, and an
            // empty error label would then pass as correct.
            Assert.False(string.IsNullOrEmpty(expected), "the language table has a text for " + key);
            Assert.Equal(expected, errorText);
        }
        Assert.Empty(app.Host.OpenWindows());
        // Goes through all three fields, not just the tinted ones. With UsernameErrorKey, for
        // example, usernameIF must be tinted and both password fields must have their normal
        // colour.
        foreach (var name in new[] { "usernameIF", "passwordIF", "passwordAgainIF" })
            Assert.Equal(tinted.Contains(name) ? Tinted : Theme.Field, app.Field(name).BackgroundColor);

        // Nothing reached the server: the account does not exist.
        Assert.False(await app.CanSignInAsync(email, password));
    }

    /// <summary>
    /// The two ends of the accepted range, 4 and 20 letters. Signing in afterwards shows that the
    /// server took the password too.
    /// </summary>
    [Theory]
    [InlineData("abcd")]
    [InlineData("abcdefghijklmnopqrst")]
    public async Task Passwords_of_4_and_20_characters_are_accepted(string password)
    {
        await using var app = await AccountsApp.StartAsync();
        await OpenSignupAsync(app);
        FillSignup(app, "hatar.eset@vorbel.hu", password, password, agree: true);
        app.Host.Click("SignupButton");
        await app.WaitForNoticeAsync("Sikeresen regisztráltál, irány a belépés!");
        Assert.True(await app.CanSignInAsync("hatar.eset@vorbel.hu", password));
    }

    /// <summary>A broken form, the field edits that follow it, and the fields still tinted after each edit ("" for none); the error text goes with the last tint of its rule.</summary>
    public static TheoryData<string, string, string, (string Field, string Text, string Tinted)[]> Mending => new()
    {
        // Too short: mending the password takes both tints and the text (the repeat now differs, but that is told at the next press).
        { "javitott@vorbel.hu", "abc", "abc", [("usernameIF", "javitott2@vorbel.hu", "passwordIF passwordAgainIF"), ("passwordIF", "titok123", "")] },
        // The two passwords differ: typing the repeat right mends it.
        { "javitott@vorbel.hu", "Titok123", "titok123", [("passwordIF", "Titok1234", "passwordIF passwordAgainIF"), ("passwordAgainIF", "Titok1234", "")] },
        // Not an e-mail address: only its own field was tinted, and mending it clears it.
        { "javitott@@vorbel.hu", "titok123", "titok123", [("passwordIF", "titok1234", "usernameIF"), ("usernameIF", "javitott@vorbel.hu", "")] },
    };

    /// <summary>
    /// Every row starts with a form that fails when the button is pressed, applies its edits one by
    /// one, and ends with a successful sign-up from the same form.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mending))]
    public async Task Each_tint_and_the_error_text_go_as_soon_as_the_field_is_mended_and_nothing_stays_under_the_success_notice(
        string email, string password, string again, (string Field, string Text, string Tinted)[] edits)
    {
        await using var app = await AccountsApp.StartAsync();
        await OpenSignupAsync(app);
        FillSignup(app, email, password, again, agree: true);
        app.Host.Click("SignupButton");
        app.Host.Step();
        // Kept for comparison: while any field remains tinted the text must stay exactly this one,
        // and it must be gone with the last tint.
        var shown = app.Host.Text("SignupErrorText");
        Assert.NotEqual("", shown);

        foreach (var (field, text, tinted) in edits)
        {
            app.Host.Type(field, text);
            app.Host.Step();
            // "passwordIF passwordAgainIF" gives two names. The empty text gives no names, because
            // empty entries are removed, and then each field must be back to normal.
            var still = tinted.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var name in new[] { "usernameIF", "passwordIF", "passwordAgainIF" })
                Assert.True((still.Contains(name) ? Tinted : Theme.Field) == app.Field(name).BackgroundColor, $"after typing into {field}, {name} is {app.Field(name).BackgroundColor}");
            Assert.Equal(still.Length > 0 ? shown : "", app.Host.Text("SignupErrorText"));
        }

        // The edits can leave the two passwords different: the first row ends with "titok123"
        // against "abc", the third with "titok1234" against "titok123". Copying the password into
        // the repeat makes the form valid for the second press.
        app.Host.Type("passwordAgainIF", app.Field("passwordIF").Text);
        app.Host.Click("SignupButton");
        await app.WaitForNoticeAsync("Sikeresen regisztráltál, irány a belépés!");
        Assert.Equal("", app.Host.Text("SignupErrorText"));
        // Checked under the open success notice: the second press must not have brought any tint
        // back.
        foreach (var name in new[] { "usernameIF", "passwordIF", "passwordAgainIF" })
            Assert.Equal(Theme.Field, app.Field(name).BackgroundColor);
    }

    [Fact]
    public async Task The_tint_of_an_address_already_taken_goes_once_the_address_is_changed()
    {
        await using var app = await AccountsApp.StartAsync();
        await OpenSignupAsync(app);
        FillSignup(app, AccountsApp.DemoEmail, "titok123", "titok123", agree: true);
        app.Host.Click("SignupButton");
        await app.WaitForNoticeAsync("Ez az e-mail cím már foglalt, kérlek válassz másikat!");
        app.ClickNoticeButton();
        Assert.Equal(Tinted, app.Field("usernameIF").BackgroundColor);

        // Editing another field must not clear the tint, since the address is still the one the
        // server refused.
        app.Host.Type("passwordIF", "titok1234");
        Assert.Equal(Tinted, app.Field("usernameIF").BackgroundColor);
        // A changed address is enough to clear the tint. The form is not sent again, so nothing
        // has yet said that the new address is free.
        app.Host.Type("usernameIF", "masik.cim@vorbel.hu");
        Assert.Equal(Theme.Field, app.Field("usernameIF").BackgroundColor);
    }

    [Fact]
    public async Task The_privacy_statement_opens_in_the_browser()
    {
        await using var app = await AccountsApp.StartAsync();
        await OpenSignupAsync(app);
        // The link works on an untouched form, with nothing typed and no consent given.
        app.Host.Click("PrivacyLinkButton");
        Assert.Equal(["https://vorbel.hu/adatvedelem"], app.OpenedUrls);
    }
}
