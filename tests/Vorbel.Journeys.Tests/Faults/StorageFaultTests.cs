using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Faults;

/// <summary>The app's own files go bad between runs, or cannot be written.</summary>
public class StorageFaultTests(ITestOutputHelper log)
{
    [Fact]
    public async Task A_corrupted_preference_file_counts_as_a_fresh_start_and_is_kept_aside_for_a_readable_one()
    {
        string dataRoot;
        await using (var first = await AppSession.StartAsync("fault-prefs"))
        {
            dataRoot = first.DataRoot;
            await Steps.LeaveTutorialAsync(first);
            await first.WaitForVisibleAsync("LoginScreen/UsernameIF");
        }
        var prefs = Path.Combine(dataRoot, "config", "preferences.json");
        Assert.True(File.Exists(prefs));
        var garbage = "{\"ints\": {\"show_tutorial\": 1, \"active_scene\": \u0000\u0001 broken";
        await File.WriteAllTextAsync(prefs, garbage);

        await using var app = await AppSession.StartAsync("fault-prefs-again", new AppStart { DataRoot = dataRoot });
        // The unreadable file counts as a fresh installation: the tutorial is offered again, then the form.
        var s = await app.WaitAsync(st => st.Scene is "LoginScene" or "TutorialScene" && st.Objects.Count > 2, "a first screen", 60000);
        log.WriteLine(s.Dump());
        Assert.Equal(0, s.ErrorCount);
        await app.ShotAsync("93-fault-broken-preferences-hu");
        await Steps.LeaveTutorialAsync(app);
        await app.WaitForVisibleAsync("LoginScreen/UsernameIF");

        // On disk: a readable preference file again, and the broken one kept aside byte for byte.
        Assert.Equal(1, Steps.PreferenceInt(app, "show_tutorial"));
        var kept = Directory.GetFiles(Path.Combine(dataRoot, "config"), "preferences.json.unreadable-*");
        Assert.Single(kept);
        Assert.Equal(garbage, await File.ReadAllTextAsync(kept[0]));
    }

    [Fact]
    public async Task A_read_only_data_folder_keeps_the_app_running_on_what_it_stored_and_loses_nothing()
    {
        string dataRoot;
        await using (var first = await AppSession.StartAsync("fault-readonly"))
        {
            dataRoot = first.DataRoot;
            await Steps.LeaveTutorialAsync(first);
            await Steps.LogInAsync(first, Demo.Email, Demo.Password);
            await first.WaitForSceneAsync("MainScene");
        }
        var before = Snapshot(dataRoot);
        await using (var locked = await ReadOnlyFolder.LockAsync(dataRoot))
        {
            log.WriteLine("writes refused by: " + locked.How);
            await using var app = await AppSession.StartAsync("fault-readonly-again", new AppStart { DataRoot = dataRoot });
            // The stored token still opens the main scene, and the embedded server answers from the locked database.
            var s = await app.WaitForSceneAsync("MainScene", 60000);
            await app.ClickAsync("BottomMenu/Profile");
            s = await app.WaitForTextAsync(Demo.Email);
            Assert.Equal(0, s.ErrorCount);
            await app.ShotAsync("94-fault-read-only-data-hu");

            // Logging out has to forget a token that cannot be deleted from the locked folder.
            await app.ClickAsync("ProfileScreen/LogoutButton");
            // The token cannot be deleted from the locked folder, yet the logout holds for this run.
            s = await app.WaitForSceneAsync("LoginScene");
            s = await app.WaitForVisibleAsync("LoginScreen/UsernameIF");
            log.WriteLine("after the logout: " + s.Dump());
            Assert.Equal(0, s.ErrorCount);
            Assert.False(app.HasExited);
            await app.ShotAsync("95-fault-read-only-after-logout-hu");
        }
        // Nothing in the locked folder changed or went missing.
        Assert.Equal(before, Snapshot(dataRoot));
    }

    private static string Snapshot(string root) =>
        string.Join('\n', Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("-shm", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(root, f) + " " + new FileInfo(f).Length));
}
