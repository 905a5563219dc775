using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>The login form with the keyboard alone: Tab reaches every control, Enter and Space press them, the ring shows where.</summary>
public class KeyboardJourneyTests(ITestOutputHelper log)
{
    private static readonly string[] LoginControls =
    [
        "LoginScreen/LanguageSwitch/LangHunButton", "LoginScreen/LanguageSwitch/LangEngButton",
        "LoginScreen/UsernameIF", "LoginScreen/PasswordIF", "LoginScreen/LoginButton",
        "LoginScreen/SignupLinkButton", "LoginScreen/GuestQuizButton",
    ];

    [Fact]
    public async Task Every_login_control_is_reached_with_Tab_pressed_with_Enter_or_Space_and_ringed()
    {
        await using var app = await AppSession.StartAsync("keyboard");
        await Steps.LeaveTutorialAsync(app);
        var s = await app.WaitForVisibleAsync("LoginScreen/UsernameIF");
        s = await app.SettleAsync();
        Assert.Null(s.Focus);
        var unfocused = Png.Read(await app.ShotAsync("26-keyboard-none-hu"));

        // Fill the form first, so that the login button takes part too.
        await app.TypeIntoAsync("LoginScreen/UsernameIF", Demo.Email);
        await app.TypeIntoAsync("LoginScreen/PasswordIF", Demo.Password);
        await app.KeyAsync("Tab");

        // Walk the whole ring with Tab, noting every control that takes the focus.
        var seen = new List<string>();
        for (var i = 0; i < 20 && seen.Count < 12; i++)
        {
            var before = app.State.Focus;
            await app.KeyAsync("Tab");
            s = await app.WaitAsync(st => st.Focus != before && st.Focus is not null, "Tab to move the focus");
            Assert.True(s.FocusFromKeyboard, "The focus did not come from the keyboard.");
            if (seen.Contains(s.Focus!)) break;
            seen.Add(s.Focus!);
        }
        log.WriteLine("Tab order: " + string.Join(" -> ", seen));
        foreach (var control in LoginControls)
            Assert.Contains(seen, f => f.EndsWith("/" + control, StringComparison.Ordinal));

        // Shift+Tab goes back one.
        var here = app.State.Focus!;
        await app.KeyAsync("shift+Tab");
        s = await app.WaitAsync(st => st.Focus != here, "Shift+Tab to move the focus back");
        Assert.Equal(seen[(seen.IndexOf(here) - 1 + seen.Count) % seen.Count], s.Focus);

        // The ring: tab to the guest button and compare its surroundings with the unfocused picture.
        await FocusAsync(app, "LoginScreen/GuestQuizButton");
        s = await app.SettleAsync();
        var ringed = Png.Read(await app.ShotAsync("27-keyboard-focus-ring-hu"));
        var b = s.Get("LoginScreen/GuestQuizButton").Visible;
        var changed = ChangedShare(unfocused, ringed, (int)b.X - 8, (int)b.Y - 8, (int)b.W + 16, 6);
        log.WriteLine($"pixels changed just above the focused button: {changed:P0}");
        Assert.True(changed > 0.3, $"No visible focus ring above the focused button ({changed:P0} of the band changed).");

        // Space presses the sign-up link; Tab and Enter come back.
        await FocusAsync(app, "LoginScreen/SignupLinkButton");
        await app.KeyAsync("space");
        s = await app.WaitForVisibleAsync("SignupScreen/usernameIF");
        await app.WaitForGoneAsync("LoginScreen/UsernameIF");
        await FocusAsync(app, "SignupScreen/BackToLoginButton");
        await app.ShotAsync("28-keyboard-signup-back-hu");
        await app.KeyAsync("Return");
        await app.WaitForGoneAsync("SignupScreen/usernameIF");

        // Space on EN switches the language; Enter on HU switches back.
        await FocusAsync(app, "LoginScreen/LanguageSwitch/LangEngButton");
        await app.KeyAsync("space");
        s = await app.WaitAsync(st => st.Find("LoginScreen/LoginButton") is { Text: { } t } && t != "Belépés", "the login form in English");
        await app.ShotAsync("02-login-en");
        await FocusAsync(app, "LoginScreen/LanguageSwitch/LangHunButton");
        await app.KeyAsync("Return");
        s = await app.WaitAsync(st => st.Find("LoginScreen/LoginButton")?.Text == "Belépés", "the login form in Hungarian");

        // Enter in the password field logs in, with no mouse at all.
        await FocusAsync(app, "LoginScreen/UsernameIF");
        await app.TypeAsync(Demo.Email);
        await app.KeyAsync("Tab");
        await app.WaitAsync(st => st.Focus?.EndsWith("/LoginScreen/PasswordIF", StringComparison.Ordinal) == true, "Tab into the password field");
        await app.TypeAsync(Demo.Password);
        await app.KeyAsync("Return");
        await app.WaitForSceneAsync("MainScene");
        Assert.True(new ServerDatabase(app.DatabaseFile).TokensOf(Demo.Email) >= 1);
    }

    /// <summary>Presses Tab until the control has the focus (a full ring at most).</summary>
    private static async Task FocusAsync(AppSession app, string control)
    {
        await app.WaitForVisibleAsync(control);
        for (var i = 0; i < 16; i++)
        {
            var s = app.ReadState() ?? app.State;
            if (s.Focus?.EndsWith("/" + control, StringComparison.Ordinal) == true) return;
            var before = s.Focus;
            await app.KeyAsync("Tab");
            await app.WaitAsync(st => st.Focus != before, "Tab to move the focus");
        }
        Assert.Fail($"Tab never reached {control}.\n{app.State.Dump()}");
    }

    private static double ChangedShare(Png a, Png b, int x0, int y0, int w, int h)
    {
        long all = 0, diff = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(a.Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(a.Width, x0 + w); x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                all++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 45) diff++;
            }
        return all == 0 ? 0 : (double)diff / all;
    }
}
