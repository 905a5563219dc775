/*
 * Drives the login and sign-up forms with very short taps and with Enter and Escape, and checks
 * the reported UI state after every input. Each test starts its own app session and leaves the
 * tutorial first. From there each input is followed by a wait for the state it should bring about,
 * so a lost input shows up as a timeout that names the step.
 */
using Vorbel.Journeys.Tests.Harness;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>Real X input that used to get lost or go to the wrong place: taps shorter than a frame, keys behind a notice.</summary>
public class InputJourneyTests
{
    [Fact]
    public async Task Every_tap_clicks_however_short()
    {
        await using var app = await AppSession.StartAsync("taps");
        await Steps.LeaveTutorialAsync(app);
        await app.WaitForVisibleAsync("LoginScreen/SignupLinkButton");
        await app.SettleAsync();
        // Each round makes two taps, there and back, so round 2 reports taps 3 and 4 and the loop
        // ends at tap 6.
        for (var round = 1; round <= 3; round++)
        {
            await app.TapAsync("LoginScreen/SignupLinkButton");
            // The new form's button must be there and the old one gone, so a half-finished change
            // of screen does not count.
            await app.WaitAsync(s => s.Find("SignupScreen/BackToLoginButton") is not null && s.Find("LoginScreen/SignupLinkButton") is null, $"tap {(2 * round) - 1} to open the sign-up form", 5000);
            await app.SettleAsync();
            await app.TapAsync("SignupScreen/BackToLoginButton");
            await app.WaitAsync(s => s.Find("LoginScreen/SignupLinkButton") is not null && s.Find("SignupScreen/BackToLoginButton") is null, $"tap {2 * round} to go back to the login form", 5000);
            await app.SettleAsync();
        }
    }

    [Fact]
    public async Task Enter_and_Escape_answer_a_notice_and_the_focus_comes_back_to_the_field()
    {
        await using var app = await AppSession.StartAsync("notice-keys");
        await Steps.LeaveTutorialAsync(app);
        await app.TypeIntoAsync("LoginScreen/UsernameIF", Demo.Email);
        await app.TypeIntoAsync("LoginScreen/PasswordIF", "nem-ez-az");
        await app.KeyAsync("Return");
        var s = await app.WaitForTextAsync("Helytelen felhasználónevet vagy jelszót adtál meg!");
        // Enter must wait for this focus: pressed earlier, it could still land in the password
        // field and sign in again.
        s = await app.WaitAsync(st => st.Focus?.EndsWith("/InfoModal/Panel/InfoButton", StringComparison.Ordinal) == true, "the notice's button to take the focus");

        // Enter presses the notice's button and does not sign in again.
        await app.KeyAsync("Return");
        s = await app.WaitAsync(st => st.Modals.Count == 0, "Enter to close the notice", 5000);
        s = await app.WaitAsync(st => st.Focus?.EndsWith("/LoginScreen/PasswordIF", StringComparison.Ordinal) == true, "the focus back in the password field", 5000);
        // A second sign-in would raise its notice only after a delay, so the form gets time to
        // settle before the check for no notice.
        await app.SettleAsync(600);
        Assert.Empty(app.State.Modals);

        // In the field, Enter is the next try; Escape closes its notice.
        await app.KeyAsync("Return");
        // The text is the same as the first notice's, so this wait proves a new try only because
        // the notices were seen to be gone before.
        await app.WaitAsync(st => st.Modals.Count > 0 && st.Shows("Helytelen felhasználónevet vagy jelszót adtál meg!"), "the second try's notice");
        await app.KeyAsync("Escape");
        await app.WaitAsync(st => st.Modals.Count == 0, "Escape to close the notice", 5000);
        await app.WaitAsync(st => st.Focus?.EndsWith("/LoginScreen/PasswordIF", StringComparison.Ordinal) == true, "the focus back in the password field", 5000);
    }
}
