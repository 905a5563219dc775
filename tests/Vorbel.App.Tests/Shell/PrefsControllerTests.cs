/*
 * Checks that the values behind PrefsController outlive a restart, that the access token is kept
 * apart from the preferences, and that a damaged or half-written file does not stop the app. Calls
 * go through Host.Run or Host.RunResult on a fresh AppTestHost. App.Restart makes the stores load
 * from disk again, so what is asserted after it comes from the saved files and not from memory.
 * Tests that tamper with the preference file therefore do so before the restart.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Shell;

[Collection(AppRuns.Name)]
public class PrefsControllerTests
{
    [Fact]
    public void First_run_flags_hold_across_a_restart()
    {
        using var app = new AppTestHost();
        // Asking has a side effect: the first call answers true and marks the tutorial as shown,
        // so the next one answers false.
        Assert.True(app.Host.RunResult(PrefsController.ShowTutorial));
        Assert.False(app.Host.RunResult(PrefsController.ShowTutorial));
        Assert.True(app.Host.RunResult(PrefsController.ShowGuestQuizSetup));
        // Unlike the tutorial flag, this one is not used up by asking; it stays true until
        // SetGuestQuizSetupDone is called.
        Assert.True(app.Host.RunResult(PrefsController.ShowGuestQuizSetup));
        Assert.Equal(0, app.Host.RunResult(PrefsController.GetActiveSceneIndex));

        app.Restart();
        Assert.False(app.Host.RunResult(PrefsController.ShowTutorial));
        Assert.True(app.Host.RunResult(PrefsController.ShowGuestQuizSetup));
        // A throwaway instance is enough, because its setter and the static getter work on the
        // same stored values.
        app.Host.Run(() => new PrefsController().SetGuestQuizSetupDone());
        Assert.False(app.Host.RunResult(PrefsController.ShowGuestQuizSetup));

        app.Restart();
        Assert.False(app.Host.RunResult(PrefsController.ShowTutorial));
        Assert.False(app.Host.RunResult(PrefsController.ShowGuestQuizSetup));
    }

    [Fact]
    public void Every_setter_is_saved_at_once()
    {
        using var app = new AppTestHost();
        app.Host.Run(() =>
        {
            // Despite the name the value is a number: 5 comes back as 5 and is not reduced to 0 or
            // 1.
            new PrefsController().SetARWarningBool(5);
            PrefsController.SetActiveSceneIndex(1);
            PrefsController.SetSavedLanguage("langEng");
        });
        // No save is requested before the restart, so a setter that merely changed memory would
        // lose its value here.
        app.Restart();
        Assert.Equal(5, app.Host.RunResult(PrefsController.GetARWarningBool));
        Assert.Equal(1, app.Host.RunResult(PrefsController.GetActiveSceneIndex));
        Assert.Equal("langEng", app.Host.RunResult(PrefsController.GetSavedLanguage));
    }

    [Fact]
    public void The_token_lives_in_the_credential_store_never_in_the_preference_file()
    {
        using var app = new AppTestHost();
        app.Host.Run(() => PrefsController.SetAccessToken("eyJ-secret-token"));
        app.Restart();

        Assert.Equal("eyJ-secret-token", app.Host.RunResult(PrefsController.GetAccessToken));
        Assert.DoesNotContain("eyJ-secret-token", File.ReadAllText(app.PreferencesFile));
        // Without this check the one before it would also pass if the token had been written
        // nowhere.
        Assert.Contains("eyJ-secret-token", File.ReadAllText(Path.Combine(app.DataPath, "credentials.json")));
    }

    [Fact]
    public void A_plain_token_left_by_an_older_installation_is_read_until_a_new_one_is_stored()
    {
        using var app = new AppTestHost();
        // Writes the key straight into the preferences, because SetAccessToken would put the token
        // into the credential store and the fallback would not be tested.
        app.Platform.Preferences.SetString("accesstoken", "old-plain");
        app.Platform.Preferences.Save();
        Assert.Equal("old-plain", app.Host.RunResult(PrefsController.GetAccessToken));

        // Storing the empty token (the backend refused it) signs the pupil out, whatever the plain key holds.
        app.Host.Run(() => PrefsController.SetAccessToken(""));
        Assert.Equal("", app.Host.RunResult(PrefsController.GetAccessToken));
    }

    [Fact]
    public void Logout_removes_the_token_from_both_stores_and_the_removal_survives_a_restart()
    {
        using var app = new AppTestHost();
        // Puts a token into the plain key as well, so that deletion has two places to clear. If
        // the plain one remained, reading could fall back to "old-plain" after logout.
        app.Platform.Preferences.SetString("accesstoken", "old-plain");
        app.Host.Run(() =>
        {
            PrefsController.SetAccessToken("new-protected");
            // The warning value is part of what logout removes, so it must read 0 afterwards and
            // not 3.
            new PrefsController().SetARWarningBool(3);
            PrefsController.DeleteSignInKeys();
        });
        Assert.Equal("", app.Host.RunResult(PrefsController.GetAccessToken));
        Assert.Equal(0, app.Host.RunResult(PrefsController.GetARWarningBool));

        app.Restart();
        Assert.Equal("", app.Host.RunResult(PrefsController.GetAccessToken));
        Assert.Equal(0, app.Host.RunResult(PrefsController.GetARWarningBool));
        // Searches the raw files too, since an empty answer from the getter would not show that
        // the old text is gone from disk.
        Assert.DoesNotContain("old-plain", File.ReadAllText(app.PreferencesFile));
        Assert.DoesNotContain("new-protected", File.ReadAllText(Path.Combine(app.DataPath, "credentials.json")));
    }

    /// <summary>
    /// The first value is a label used in the failure message, the second the exact file content.
    /// The cases are JSON cut off inside a key, bytes that are not text, a file of length zero, and
    /// well-formed JSON whose root is an array, which must count as broken as well.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "truncated in the middle", System.Text.Encoding.UTF8.GetBytes("{\"ints\":{\"show_tutorial\":1,\"guest_qu") },
        { "binary garbage", [0x00, 0xFF, 0x13, 0x37, 0x00, 0x42, 0xC3] },
        { "empty after a crash", [] },
        { "valid JSON but not an object", System.Text.Encoding.UTF8.GetBytes("[1,2,3]") },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_preference_file_is_set_aside_and_the_app_starts_with_empty_values(string what, byte[] content)
    {
        using var app = new AppTestHost();
        // Stores a language first, so the empty answer after the restart shows that the value was
        // lost with the file and not that it had never been set.
        app.Host.Run(() => PrefsController.SetSavedLanguage("langEng"));
        File.WriteAllBytes(app.PreferencesFile, content);

        app.Restart();
        var store = Assert.IsType<FilePreferenceStore>(app.Platform.Preferences);
        Assert.True(store.LoadProblem is not null, what + ": no problem was reported");
        Assert.NotNull(store.SetAsidePath);
        // The bytes must match exactly: the damaged content is kept as it was, while its old path
        // is free again for the next save.
        Assert.Equal(content, File.ReadAllBytes(store.SetAsidePath));
        Assert.False(File.Exists(app.PreferencesFile));
        Assert.Equal("", app.Host.RunResult(PrefsController.GetSavedLanguage));
        // With the values gone this counts as a first start. The call also stores the flag as
        // used, and the false after the second restart proves that this reached the new file.
        Assert.True(app.Host.RunResult(PrefsController.ShowTutorial));

        // The app runs on: the login scene shows its Hungarian texts, and the next save writes a good file.
        app.Load(0);
        Assert.Empty(app.Host.Errors);
        Assert.Equal("Szia! Jó, hogy itt vagy!", app.Host.Text("login_title_text"));
        app.Restart();
        Assert.Null(((FilePreferenceStore)app.Platform.Preferences).LoadProblem);
        Assert.False(app.Host.RunResult(PrefsController.ShowTutorial));
    }

    [Fact]
    public void An_interrupted_save_leaves_the_previous_values_readable()
    {
        using var app = new AppTestHost();
        app.Host.Run(() =>
        {
            PrefsController.SetSavedLanguage("langEng");
            PrefsController.SetActiveSceneIndex(1);
        });
        var before = File.ReadAllText(app.PreferencesFile);

        // A save that died between writing its temporary file and the rename: the temporary file is
        // left half-written beside the real one, which was never touched.
        var leftover = Path.Combine(app.ConfigPath, ".preferences.json." + Guid.NewGuid().ToString("N") + ".tmp");
        // The text breaks off inside a key and carries scene 5. If loading picked up this file,
        // the index would come back as 5 and not 1, or a LoadProblem would be reported.
        File.WriteAllText(leftover, "{\"ints\":{\"active_scene\":5},\"strin");

        app.Restart();
        // Loading must not rewrite the real file, so its text is compared whole and not value by
        // value.
        Assert.Equal(before, File.ReadAllText(app.PreferencesFile));
        Assert.Null(((FilePreferenceStore)app.Platform.Preferences).LoadProblem);
        Assert.Equal("langEng", app.Host.RunResult(PrefsController.GetSavedLanguage));
        Assert.Equal(1, app.Host.RunResult(PrefsController.GetActiveSceneIndex));

        // Later saves still work with the leftover in the folder.
        app.Host.Run(() => PrefsController.SetActiveSceneIndex(0));
        app.Restart();
        Assert.Equal(0, app.Host.RunResult(PrefsController.GetActiveSceneIndex));
    }
}
