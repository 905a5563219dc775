using Vorbel.Journeys.Tests.Harness;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>The demo pupil logs in through the real window, and starts again already logged in.</summary>
public class LoginJourneyTests
{
    [Fact]
    public async Task The_demo_pupil_logs_in_with_typed_credentials_and_stays_logged_in_after_a_restart()
    {
        string dataRoot;
        await using (var app = await AppSession.StartAsync("login-demo"))
        {
            dataRoot = app.DataRoot;
            await Steps.LeaveTutorialAsync(app);
            var s = await app.WaitForVisibleAsync("LoginScreen/UsernameIF");
            Assert.False(s.Get("LoginScreen/LoginButton").Interactable, "The login button is usable before anything was typed.");
            Assert.True(s.Shows("Belépés"));
            await app.ShotAsync("02-login-hu");

            await app.TypeIntoAsync("LoginScreen/UsernameIF", Demo.Email);
            await app.TypeIntoAsync("LoginScreen/PasswordIF", Demo.Password);
            s = await app.WaitAsync(st => st.Get("LoginScreen/LoginButton").Interactable == true, "the login button to become usable");
            // The password is drawn masked.
            var pw = s.Get("LoginScreen/PasswordIF");
            Assert.True(pw.Password);
            Assert.DoesNotContain(Demo.Password, pw.Text, StringComparison.Ordinal);
            await app.ShotAsync("03-login-filled-hu");

            await app.ClickAsync("LoginScreen/LoginButton");
            s = await app.WaitForSceneAsync("MainScene");
            await app.ShotAsync("04-home-hu");
            Assert.Equal(0, s.ErrorCount);

            // Stored: a live token for the demo pupil on the server, and the app's copy in its own data folder.
            var db = new ServerDatabase(app.DatabaseFile);
            Assert.True(db.TokensOf(Demo.Email) >= 1, "The server holds no token for the demo pupil.");
            var credentials = Path.Combine(app.AppDataFolder, "credentials.json");
            Assert.True(File.Exists(credentials), "The token was not kept in the app's credential file.");
            Assert.DoesNotContain(Demo.Password, await File.ReadAllTextAsync(credentials), StringComparison.Ordinal);
            // The tutorial was offered once, so it is not offered again.
            Assert.Equal(1, Steps.PreferenceInt(app, "show_tutorial"));
        }

        // A second start with the same data folder opens the main scene without the form.
        await using (var again = await AppSession.StartAsync("login-demo-again", new AppStart { DataRoot = dataRoot }))
        {
            var s = await again.WaitAsync(st => st.Scene is "MainScene" or "LoginScene" && st.Objects.Count > 3, "the first screen", 60000);
            Assert.Equal("MainScene", s.Scene);
        }
    }
}
