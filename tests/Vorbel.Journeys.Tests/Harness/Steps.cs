/*
 * Drives the login and tutorial screens through an AppSession, and reads single values back from
 * the app's preference file. The screen steps wait for the state they need before they click or
 * type; the preference readers parse the file anew on each call and do not wait.
 */
using System.Text.Json;

namespace Vorbel.Journeys.Tests.Harness;

/// <summary>Journey steps several journeys share.</summary>
public static class Steps
{
    /// <summary>Fills the login form with real typing and presses the login button.</summary>
    public static async Task LogInAsync(AppSession app, string email, string password)
    {
        await app.WaitForSceneAsync("LoginScene");
        await app.TypeIntoAsync("LoginScreen/UsernameIF", email);
        await app.TypeIntoAsync("LoginScreen/PasswordIF", password);
        // Returns right after the click, without waiting for the outcome, so a test of a refused
        // login can use it too; the caller waits for what it expects.
        await app.ClickAsync("LoginScreen/LoginButton");
    }

    /// <summary>Leaves a first-run tutorial, whatever page it is on, for the login scene.</summary>
    public static async Task LeaveTutorialAsync(AppSession app)
    {
        var s = await app.WaitAsync(st => st.Scene is "TutorialScene" or "LoginScene", "the tutorial or the login scene", 60000);
        if (s.Scene == "LoginScene") return;
        // At most eight pages are turned; if none offered DoneButton, the wait after the loop
        // fails the step.
        for (var page = 0; page < 8; page++)
        {
            s = await app.WaitAsync(st => st.Find("DoneButton") is { Interactable: true } || st.Find("NextButton") is { Interactable: true }, "a tutorial page");
            if (s.Find("DoneButton") is not null)
            {
                await app.ClickAsync("DoneButton");
                break;
            }
            // The full path pins this page's own button. Waiting for the bare name to vanish would
            // also match the next page's NextButton and could time out.
            var current = s.Objects.First(o => o.Name == "NextButton").Path;
            await app.ClickAsync(current);
            await app.WaitAsync(st => st.Find(current) is null, "the next tutorial page");
        }
        await app.WaitForSceneAsync("LoginScene");
    }

    /// <summary>An integer preference from the app's preference file.</summary>
    public static long? PreferenceInt(AppSession app, string key)
    {
        if (!File.Exists(app.PreferencesFile)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(app.PreferencesFile));
        // A missing file, section or key gives null; a stored value that is not an integer throws.
        return doc.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty(key, out var v) ? v.GetInt64() : null;
    }

    public static string? PreferenceString(AppSession app, string key)
    {
        if (!File.Exists(app.PreferencesFile)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(app.PreferencesFile));
        return doc.RootElement.TryGetProperty("strings", out var ss) && ss.TryGetProperty(key, out var v) ? v.GetString() : null;
    }
}
