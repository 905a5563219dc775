/*
 * Takes the sign-up form from opening it to the account existing on the server. OpenSignupAsync
 * must run before FillSignup, which types the fields and, if wanted, ticks the privacy toggle; the
 * tests then click the button and wait for the notice. Broken rules are stopped in the app and
 * marked by an error text and tinted fields, or by a notice if the consent is missing.
 * CanSignInAsync asks the server whether an account was really made, so the notices are not taken
 * at their word.
 */
using Vorbel.Engine;
using Vorbel.Scenes;
using Vorbel.Shell;
using Vorbel.UI;

namespace Vorbel.App.Tests.Accounts;

/// <summary>The sign-up form of the login scene against the reference server.</summary>
public class SignupJourneyTests
{
    /// <summary>
    /// Full red with green and blue at 0.9 gives a light red. It has to equal the form's error
    /// colour exactly, as the tests compare colours for equality; unmarked fields have Theme.Field.
    /// </summary>
    private static readonly Color Tinted = new(1.0f, 0.9f, 0.9f, 1.0f);

    private static async Task OpenSignupAsync(AccountsApp app)
    {
        app.Host.Click("SignupLinkButton");
        app.Settle();
        Assert.True(app.Host.Get<ScreenAnimator>("SignupScreen").IsShown);
        await Task.CompletedTask;
    }

    /// <summary>
    /// These names differ from the login form's "UsernameIF" and "PasswordIF" only in the case of
    /// the first letter, so a slip there fills the other form. The toggle starts off and a click
    /// flips it, so a second call with agree set would take the consent back.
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
        Assert.Equal(("Kis türelmet...", "Gyorsan megnézzük mindent jól írtál-e."), app.Notice);
        await app.WaitForNoticeAsync("Sikeresen regisztráltál, irány a belépés!");
        Assert.Equal("Szuper vagy!", app.Notice!.Value.Title);
        Assert.Single(app.Host.OpenWindows());
        // Signing up does not sign the pupil in: no token is stored until the login below.
        Assert.Equal("", app.StoredToken());

        app.ClickNoticeButton();
        await app.WaitForSceneAsync(LoginScene.Name);
        app.Settle();
        Assert.Equal("", app.Field("UsernameIF").Text);
        Assert.Empty(app.Host.OpenWindows());

        app.LogIn("bodnar.lili@vorbel.hu", "titok123");
        await app.WaitForSceneAsync(MainScene.Name);
        // The profile text arrives after the scene does, so the labels cannot be compared yet.
        await app.WaitAsync(() => app.Host.Text("EmailAddressText").Length > 0, "the profile");

        var token = app.StoredToken();
        var (status, body) = await app.WhoIsAsync(token);
        Assert.Equal(200, status);
        // The pupil typed no name, so the expected one is taken from the server's own answer:
        // PopulateObject fills this empty record from the JSON, and the labels are compared with
        // it.
        var fromServer = new UserDataClass.DataClass();
        Vorbel.RESTFull.JsonRecords.PopulateObject(body, fromServer);
        Assert.Equal("bodnar.lili@vorbel.hu", fromServer.email);
        Assert.False(string.IsNullOrEmpty(fromServer.fullName));
        Assert.Equal(fromServer.fullName, app.Host.Text("UserNameText"));
        Assert.Equal(fromServer.email, app.Host.Text("EmailAddressText"));
    }

    [Fact]
    public async Task An_address_already_taken_is_named_and_its_field_tinted()
    {
        await using var app = await AccountsApp.StartAsync();
        await OpenSignupAsync(app);
        FillSignup(app, AccountsApp.DemoEmail, "titok123", "titok123", agree: true);
        app.Host.Click("SignupButton");

        await app.WaitForNoticeAsync("Ez az e-mail cím már foglalt, kérlek válassz másikat!");
        Assert.Equal("Valami nem jó!", app.Notice!.Value.Title);
        // Only the field at fault is marked. The password fields keep their normal colour, as the
        // server had no complaint about them.
        Assert.Equal(Tinted, app.Field("usernameIF").BackgroundColor);
        Assert.Equal(Theme.Field, app.Field("passwordIF").BackgroundColor);
        Assert.Equal(Theme.Field, app.Field("passwordAgainIF").BackgroundColor);

        app.ClickNoticeButton();
        Assert.Empty(app.Host.OpenWindows());
        Assert.Equal(AccountsApp.DemoEmail, app.Field("usernameIF").Text);
        Assert.Equal(LoginScene.Name, app.SceneName);
    }

    /// <summary>
    /// The columns are address, password, repeated password, consent, the key of the expected error
    /// text and the fields to be tinted. Each row breaks a single rule: 3 characters, 21
    /// characters, a repeat differing in case, two "@" and no consent. A null key stands for the
    /// consent case, which has no error text.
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
        // Gives a request sent by mistake time to create the account, so that the check at the end
        // would notice it.
        await app.Host.SettleAsync(300);

        var errorText = app.Host.Text("SignupErrorText");
        // Missing consent is told in a notice and leaves the error text and the field colours
        // alone. The notice is closed here so that both branches can expect no open window.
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
            // Guards the comparison below: with no text in the table, an empty error label could
            // otherwise match an empty expectation.
            Assert.False(string.IsNullOrEmpty(expected), "the language table has a text for " + key);
            Assert.Equal(expected, errorText);
        }
        Assert.Empty(app.Host.OpenWindows());
        foreach (var name in new[] { "usernameIF", "passwordIF", "passwordAgainIF" })
            Assert.Equal(tinted.Contains(name) ? Tinted : Theme.Field, app.Field(name).BackgroundColor);

        // Nothing reached the server: the account does not exist.
        Assert.False(await app.CanSignInAsync(email, password));
    }

    /// <summary>
    /// These are the two ends of the allowed length, 4 and 20 characters. With the refused lengths
    /// 3 and 21 in Rules they fix both limits as inclusive.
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
        // Signing in with the same password shows that the server received it whole, not cut or
        // altered.
        Assert.True(await app.CanSignInAsync("hatar.eset@vorbel.hu", password));
    }

    [Fact]
    public async Task Old_tints_and_error_text_stay_while_a_corrected_form_is_sent()
    {
        await using var app = await AccountsApp.StartAsync();
        await OpenSignupAsync(app);
        FillSignup(app, "javitott@vorbel.hu", "abc", "abc", agree: true);
        app.Host.Click("SignupButton");
        app.Host.Step();
        var shown = app.Host.Text("SignupErrorText");
        Assert.NotEqual("", shown);

        // Retypes the passwords without calling FillSignup, because that would click the toggle
        // again and withdraw the consent.
        app.Host.Type("passwordIF", "titok123");
        app.Host.Type("passwordAgainIF", "titok123");
        app.Host.Click("SignupButton");
        Assert.Equal("Kis türelmet...", app.Notice?.Title);
        // The waiting notice proves that the corrected form passed the checks, yet the old text
        // and tint are still there. They are therefore no sign that the latest attempt failed.
        Assert.Equal(shown, app.Host.Text("SignupErrorText"));
        Assert.Equal(Tinted, app.Field("passwordIF").BackgroundColor);
        await app.WaitForNoticeAsync("Sikeresen regisztráltál, irány a belépés!");
    }

    [Fact]
    public async Task The_privacy_statement_opens_in_the_browser()
    {
        await using var app = await AccountsApp.StartAsync();
        await OpenSignupAsync(app);
        app.Host.Click("PrivacyLinkButton");
        Assert.Equal(["https://vorbel.hu/adatvedelem"], app.OpenedUrls);
    }
}
