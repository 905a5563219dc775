/*
 * Drives the real app window through one pupil's sign-up, login, language switches and logout,
 * checking the screen and what was stored. AppSession clicks, types and waits, and hands back
 * UiState snapshots; ServerDatabase reads the server's database, and LanguageValue the app's saved
 * language. The steps form one chain: the login needs the account the sign-up made, and the
 * profile steps need that login. A snapshot in s does not follow later clicks, so it is taken
 * again before new content is checked.
 */
using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>A new pupil signs up, logs in, looks at the profile in both languages and logs out.</summary>
public class AccountJourneyTests(ITestOutputHelper log)
{
    private const string Email = "kis.panna@example.hu";
    private const string Password = "alma12";

    [Fact]
    public async Task Sign_up_log_in_as_the_new_pupil_switch_to_English_and_back_and_log_out()
    {
        await using var app = await AppSession.StartAsync("account");
        var db = new ServerDatabase(app.DatabaseFile);
        await Steps.LeaveTutorialAsync(app);
        await app.ClickAsync("LoginScreen/SignupLinkButton");
        var s = await app.WaitForVisibleAsync("SignupScreen/usernameIF");
        // Interactable is nullable and Assert.False fails on null too, so the export has to say
        // outright that the button is disabled.
        Assert.False(s.Get("SignupScreen/SignupButton").Interactable, "Sign-up is usable before anything was typed.");
        await app.ShotAsync("05-signup-hu");

        // Two different passwords: named on the form, nothing sent.
        await app.TypeIntoAsync("SignupScreen/usernameIF", Email);
        await app.TypeIntoAsync("SignupScreen/passwordIF", Password);
        await app.TypeIntoAsync("SignupScreen/passwordAgainIF", "alma13");
        await app.ClickAsync("SignupScreen/SignupButton");
        s = await app.WaitForTextAsync("A két jelszó nem egyforma. Próbáld újra!");
        await app.ShotAsync("06-signup-error-hu");
        // Asked once the message is up, so the form has already answered; a count of 0 shows that
        // no account was stored.
        Assert.Equal(0, db.Count("SELECT count(*) FROM users WHERE email = $e", ("$e", Email)));
        Assert.Equal(Email, s.Get("SignupScreen/usernameIF").Text);

        // Corrected, with the privacy statement accepted.
        await app.ClickAsync("SignupScreen/passwordAgainIF");
        // Selecting all makes the typing replace alma13; otherwise the new text would join the old
        // and the passwords would still differ.
        await app.KeyAsync("ctrl+a");
        await app.TypeAsync(Password);
        await app.ClickAsync("SignupScreen/PrivacyToggle");
        await app.WaitAsync(st => st.Get("SignupScreen/PrivacyToggle").On == true, "the privacy toggle to turn on");
        await app.ShotAsync("07-signup-filled-hu");
        await app.ClickAsync("SignupScreen/SignupButton");
        s = await app.WaitForTextAsync("Sikeresen regisztráltál, irány a belépés!");
        Assert.True(s.Shows("Szuper vagy!"));
        await app.ShotAsync("08-signup-done-hu");

        // Stored: the new pupil, with a password hash rather than the password.
        var row = db.Rows("SELECT email, password_hash FROM users WHERE email = $e", ("$e", Email));
        Assert.Single(row);
        Assert.DoesNotContain(Password, (string)row[0][1]!, StringComparison.Ordinal);

        await app.ClickAsync("InfoModal/Panel/InfoButton");
        await app.WaitForVisibleAsync("LoginScreen/UsernameIF");
        // The login form opens with the new address filled in; only the password is typed.
        await app.WaitAsync(st => st.Find("LoginScreen/UsernameIF")?.Text == Email, "the new address in the login form");
        await app.TypeIntoAsync("LoginScreen/PasswordIF", Password);
        await app.ClickAsync("LoginScreen/LoginButton");
        await app.WaitForSceneAsync("MainScene");
        Assert.True(db.TokensOf(Email) >= 1);

        await app.ClickAsync("BottomMenu/Profile");
        s = await app.WaitForTextAsync(Email);
        Assert.True(s.Shows("Kijelentkezés"));
        await app.ShotAsync("09-profile-hu");

        // English: the scene comes back in English (on its start screen), and the choice is stored.
        var hungarianHome = "Szia! Mit fedezünk fel ma?";
        await app.ClickAsync("ProfileScreen/LanguageSwitch/LangEngButton");
        // Just after the click the Hungarian profile may still be showing, so one snapshot must
        // have the home title, in other words than the Hungarian ones, and no Hungarian logout
        // label. Find gives null while the title is absent, which keeps the wait going where Get
        // would throw.
        s = await app.WaitAsync(st => st.Find("HomeScreen/home_title_text") is { } t && t.Text != hungarianHome && !st.Shows("Kijelentkezés"),
            "the main scene in English");
        log.WriteLine("after EN: " + s.Dump());
        await app.ShotAsync("04-home-en");
        // Kept for the comparison after the switch back: the test asks that a value exists and
        // later differs, not which value means English.
        var storedEnglish = LanguageValue(app);
        Assert.NotEqual("", storedEnglish);

        await app.ClickAsync("BottomMenu/Profile");
        s = await app.WaitForTextAsync(Email);
        var english = s.Get("ProfileScreen/LogoutButton").Text!;
        // Compared with the Hungarian label, so the English wording can change without breaking
        // the test.
        Assert.NotEqual("Kijelentkezés", english);
        await app.ShotAsync("09-profile-en");
        await app.ClickAsync("BottomMenu/Collections");
        s = await app.WaitForVisibleAsync("collectionItemHolder/naprendszer/DownloadButton");
        Assert.NotEqual("Válassz egy témát, és töltsd le a modelljeit!", s.Get("CollectionsScreen/collections_body_text").Text);
        log.WriteLine("collections in English: " + string.Join(" | ", s.Under("collectionItemHolder").Where(o => o.Text is { Length: > 0 }).Select(o => o.Text)));
        await app.ShotAsync("11-collections-en");

        // And back to Hungarian.
        await app.ClickAsync("BottomMenu/Profile");
        await app.ClickAsync("ProfileScreen/LanguageSwitch/LangHunButton");
        s = await app.WaitAsync(st => st.Find("HomeScreen/home_title_text")?.Text == hungarianHome, "the main scene in Hungarian again");
        await app.ClickAsync("BottomMenu/Profile");
        s = await app.WaitForTextAsync("Kijelentkezés");
        Assert.NotEqual(storedEnglish, LanguageValue(app));

        // Logging out forgets the token here and on the server, and shows the login form.
        await app.ClickAsync("ProfileScreen/LogoutButton");
        s = await app.WaitForSceneAsync("LoginScene");
        s = await app.WaitForVisibleAsync("LoginScreen/UsernameIF");
        Assert.True(s.Shows("Belépés"));
        await app.ShotAsync("19-logged-out-hu");
        var credentials = Path.Combine(app.AppDataFolder, "credentials.json");
        // A missing file reads as empty text and passes; in an existing one, an accesstoken key
        // directly followed by a string value fails.
        Assert.DoesNotContain("\"accesstoken\":\"", File.Exists(credentials) ? await File.ReadAllTextAsync(credentials) : "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Tries the lang preference as a number, then as text, and gives an empty string when neither
    /// is stored. A stored 1 becomes "1", so both kinds compare as strings.
    /// </summary>
    private static string LanguageValue(AppSession app) =>
        Steps.PreferenceInt(app, "lang")?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? Steps.PreferenceString(app, "lang") ?? "";
}
