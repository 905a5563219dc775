/*
 * Runs AppStartup against a fresh temporary data folder and checks the texts it reports and, when
 * no backend is given, where the embedded server ends up. Both tests keep one order: parse the
 * options, apply the folders to PlatformServices, write the preference file, and only then build
 * EngineHost and AppStartup, so the saved language is on disk before the run starts. A Progress
 * list records the reported steps for an exact comparison. Cleanup disposes the startup before it
 * deletes the folder.
 */
using System.Net;
using System.Net.Sockets;
using Vorbel.Desktop.Startup;
using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.Desktop.Tests;

/// <summary>The app's start-up work: the embedded server, where the app's clients are sent, and the language it speaks meanwhile.</summary>
[Collection(WindowCollection.Name)]
public sealed class AppStartupTests
{
    /// <summary>
    /// Records each report synchronously on the caller's thread. The library's Progress&lt;T&gt;
    /// posts its callbacks instead, so reports could still be missing or out of order when the
    /// lists are compared.
    /// </summary>
    private sealed class Progress : IProgress<string>
    {
        public List<string> Seen { get; } = [];
        public void Report(string value) => Seen.Add(value);
    }

    /// <summary>
    /// Each row holds the preference file's text (null writes no file), the expected waiting text
    /// and the expected single progress step. The cut-off row names langEng yet expects Hungarian,
    /// so a reader that salvaged a value from a broken file would fail here.
    /// </summary>
    public static TheoryData<string?, string, string> SavedLanguages => new()
    {
        // No preference file yet (first start): Hungarian, the app's own language.
        { null, "Kis türelmet...", "Indul a Vorbel..." },
        { """{ "ints": {}, "strings": { "lang": "langHun" } }""", "Kis türelmet...", "Indul a Vorbel..." },
        { """{ "ints": { "show_tutorial": 1 }, "strings": { "lang": "langEng" } }""", "Just a moment...", "Vorbel is starting..." },
        // A value the app has no language file for, and a number where the name belongs.
        { """{ "strings": { "lang": "langDeu" } }""", "Kis türelmet...", "Indul a Vorbel..." },
        { """{ "ints": { "lang": 2 } }""", "Kis türelmet...", "Indul a Vorbel..." },
        // Corrupt or cut-off files read as nothing saved.
        { """{ "strings": { "lang": "langEng" """, "Kis türelmet...", "Indul a Vorbel..." },
        { "\0\0\0\0", "Kis türelmet...", "Indul a Vorbel..." },
    };

    [Theory]
    [MemberData(nameof(SavedLanguages))]
    public async Task The_start_up_texts_follow_the_language_saved_in_the_preference_file(string? preferences, string wait, string starting)
    {
        // A new GUID folder for each row keeps one row's preferences from being read by the next.
        var root = Path.Combine(Path.GetTempPath(), "vorbel-startup-tests", Guid.NewGuid().ToString("N"));
        string[] args = ["--dev", "--data", root, "--backend", "http://127.0.0.1:9/"];
        var options = DesktopOptions.Parse(args);
        var platform = new PlatformServices { IsDevelopmentRun = true };
        AppStartup.ApplyFolders(platform, options);
        // WriteAllText does not create missing folders, so the config folder has to exist before
        // the preference file is written.
        Directory.CreateDirectory(platform.ConfigPath);
        if (preferences is not null) File.WriteAllText(Path.Combine(platform.ConfigPath, "preferences.json"), preferences);
        using var host = new EngineHost(new EngineOptions { Platform = platform });
        var startup = new AppStartup(host, options, args);
        try
        {
            var progress = new Progress();
            await startup.RunAsync(progress, CancellationToken.None);

            Assert.Equal(wait, startup.Texts.Wait);
            // With a backend configured the work ends after its first step.
            Assert.Equal([starting], progress.Seen);
        }
        finally
        {
            // Disposal comes before the deletion, so what the startup holds is released first.
            // Deletion errors are swallowed because an exception thrown in this block would
            // replace the assertion failure that led here.
            await startup.DisposeAsync();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The null row saves no language and expects the Hungarian steps. The lists are compared in
    /// order and length, so an added, missing or reordered report fails the test.
    /// </summary>
    public static TheoryData<string?, string[]> StartUpSteps => new()
    {
        { null, ["Indul a Vorbel...", "Tananyagok előkészítése...", "A tanterem szervere indul...", "Kész!"] },
        { "langEng", ["Vorbel is starting...", "Getting the topics ready...", "Starting the classroom server...", "Ready!"] },
    };

    [Theory]
    [MemberData(nameof(StartUpSteps))]
    public async Task With_the_usual_ports_taken_the_embedded_server_starts_elsewhere_and_the_app_is_sent_there(string? savedLanguage, string[] steps)
    {
        var root = Path.Combine(Path.GetTempPath(), "vorbel-startup-tests", Guid.NewGuid().ToString("N"));
        var squatters = new List<TcpListener>();
        // Occupies both usual ports on loopback for the whole run. A listener that fails to start
        // is not added to the list, so the cleanup stops just those that did start.
        foreach (var port in new[] { BackendSettings.ApiPort, BackendSettings.BundlePort })
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            try { l.Start(); squatters.Add(l); }
            catch (SocketException) { /* already taken by another program: just as good */ }
        }
        var options = DesktopOptions.Parse(["--dev", "--data", root]);
        var platform = new PlatformServices { IsDevelopmentRun = true };
        AppStartup.ApplyFolders(platform, options);
        if (savedLanguage is not null)
        {
            // Saves the language through the preference store, so the file has the store's own
            // format. This must be done before the host and the startup are created below.
            var saved = new FilePreferenceStore(Path.Combine(platform.ConfigPath, "preferences.json"));
            saved.SetString("lang", savedLanguage);
            saved.Save();
        }
        using var host = new EngineHost(new EngineOptions { Platform = platform });
        var startup = new AppStartup(host, options, ["--dev", "--data", root]);
        try
        {
            var progress = new Progress();
            await startup.RunAsync(progress, CancellationToken.None);

            Assert.NotNull(startup.Server);
            // The address is read back from the host's settings, then compared with the server's
            // own, which proves that the app was redirected and not just that a server started.
            var api = new Uri(BackendSettings.Of(host).ApiBaseAddress);
            Assert.NotEqual(BackendSettings.ApiPort, api.Port);
            Assert.Equal(startup.Server!.ApiBaseAddress, api);
            using var http = new HttpClient();
            // A real request shows that the server answers at that address. Trimming and
            // lower-casing make the check ignore the body's letter case and surrounding white
            // space.
            var answer = await http.GetStringAsync(new Uri(api, "api/quiz/is-active-quiz/1001"));
            Assert.Equal("true", answer.Trim().ToLowerInvariant());
            Assert.True(File.Exists(Path.Combine(root, "data", "server", "bundles", "mat_all_newl.manifest")));
            Assert.Equal(steps, progress.Seen);
        }
        finally
        {
            await startup.DisposeAsync();
            foreach (var l in squatters) l.Stop();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
