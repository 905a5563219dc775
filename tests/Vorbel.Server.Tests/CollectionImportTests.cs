/*
 * Builds small model collections, publishes them and withdraws them, once through the Admin object
 * of a running server and once through the command line's entry point. BuiltSources writes a
 * source folder, runs the real CollectionBuilder on it and returns the output folder, which both
 * routes take as input. The import tests run against SQLite and Postgres and share one server per
 * class, so each test uses a collection name of its own. The command line tests get a new folder
 * for each test and check exit codes, messages and the files left in the data folder.
 */
using System.Net;
using System.Numerics;
using System.Text.Json;
using Vorbel.Content;
using Vorbel.Content.Collections;
using Vorbel.Content.Samples;
using Vorbel.Content.Tests;

namespace Vorbel.Server.Tests;

/// <summary>A collection source written and built at test time: one textured box per model, at a size that makes each build differ.</summary>
internal static class BuiltSources
{
    /// <summary>
    /// Returns the folder with the built files. The name and size are part of both folder names, so
    /// two sizes of one collection can exist side by side. The listed text goes into the JSON
    /// unquoted and must be true or false; the name is not escaped, so it must be a plain one.
    /// </summary>
    public static string Build(string root, string name, float size = 0.1f, string listed = "true")
    {
        // The invariant culture matters most in the JSON below: under a Hungarian culture 0.1
        // would be written 0,1 and the file would not parse.
        var src = Path.Combine(root, "src-" + name + "-" + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(src);
        var f = new GltfFile();
        var texture = Textures.Png(4, 4, Textures.Checker(2, (250, 200, 0), (20, 120, 220)));
        f.Mesh(f.Node("doboz"), "doboz", SampleCollections.Primitive(Shapes.Box("doboz", 1, 1, 1), f.Material("festett", Vector4.One, texture), uv: true));
        f.SaveGlb(Path.Combine(src, "doboz.glb"));
        File.WriteAllText(Path.Combine(src, "collection.json"), $$"""
            {
              "name": "{{name}}", "listed": {{listed}},
              "title": { "hu": "Dobozok {{name}}", "en": "Boxes {{name}}" },
              "description": { "hu": "Egy festett doboz.", "en": "A painted box." },
              "models": [ { "tag": "doboz", "name": "Doboz", "category": "Formák", "description": "Kockás.", "file": "doboz.glb", "size": {{size.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ]
            }
            """);
        var output = Path.Combine(root, "built-" + name + "-" + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CollectionBuilder.Build(src, output);
        return output;
    }
}

/// <summary>
/// xUnit does not run an abstract class, so this class and the next one put the same tests on both
/// kinds of store, each with a server of its own.
/// </summary>
public sealed class CollectionImportTestsOnSqlite(SeededServer fx) : CollectionImportTests(fx), IClassFixture<SeededServer>;

public sealed class CollectionImportTestsOnPostgres(PostgresSeededServer fx) : CollectionImportTests(fx), IClassFixture<PostgresSeededServer>;

/// <summary>Publishing built collections into a running server, and withdrawing them.</summary>
public abstract class CollectionImportTests(SeededServer fx)
{
    /// <summary>
    /// The model list endpoints refuse callers without a valid token, so each call signs in the
    /// demo user and returns a new client.
    /// </summary>
    private async Task<HttpClient> PupilAsync() => fx.Client(await fx.SignInDemoAsync());

    private HttpClient Store() => new() { BaseAddress = fx.Server.BundleBaseAddress, Timeout = TimeSpan.FromSeconds(60) };

    [Fact]
    public async Task An_imported_collection_is_described_listed_and_served_for_every_letter()
    {
        var built = BuiltSources.Build(fx.DataFolder, "dobozok");
        // The import returns the names it published, which the command line tests see as a message
        // instead.
        Assert.Equal(["dobozok"], await fx.Server.Admin.ImportCollectionsAsync(built));
        var pupil = await PupilAsync();

        var record = await pupil.GetJsonAsync("api/model-list/read?name=dobozok");
        // The single record gives its description as one text, the Hungarian one, while the list
        // below gives title and description in both languages.
        Assert.Equal("Egy festett doboz.", record.GetProperty("description").GetString());
        Assert.Equal("doboz", record.GetProperty("models")[0].GetProperty("tag").GetString());
        Assert.Equal("Formák", record.GetProperty("models")[0].GetProperty("category").GetProperty("name").GetString());

        // Single also fails if the collection is listed twice.
        var listed = (await pupil.GetJsonAsync("api/model-list/all")).EnumerateArray().Single(e => e.GetProperty("name").GetString() == "dobozok");
        Assert.Equal("Boxes dobozok", listed.GetProperty("title").GetProperty("en").GetString());
        Assert.Equal("Dobozok dobozok", listed.GetProperty("title").GetProperty("hu").GetString());
        Assert.Equal("A painted box.", listed.GetProperty("description").GetProperty("en").GetString());
        Assert.Equal(1, listed.GetProperty("modelCount").GetInt32());

        using var store = Store();
        // A bundle's file name is the collection name plus one letter. One of the letters is a
        // blank, as in "tanterem .manifest", so the names have to be escaped in the address.
        foreach (var letter in ContentBuilder.PlatformLetters)
        {
            var bytes = await store.GetByteArrayAsync(Uri.EscapeDataString("dobozok" + letter));
            Assert.Equal(File.ReadAllBytes(Path.Combine(built, "dobozok" + letter)), bytes);
            var manifest = await store.GetStringAsync(Uri.EscapeDataString("dobozok" + letter + ".manifest"));
            // The second line of the manifest must be the checksum of the very bytes just
            // downloaded, which ties the two files together.
            Assert.Equal(ContentBuilder.ChecksumLine(bytes), manifest.Split('\n')[1]);
        }
    }

    [Fact]
    public async Task The_list_holds_the_listed_demo_collections_but_not_the_quiz_collection_nor_an_unlisted_import()
    {
        // Unlisted means hidden from the list only: the last check of this test still reads the
        // collection by its name.
        await fx.Server.Admin.ImportCollectionsAsync(BuiltSources.Build(fx.DataFolder, "rejtett", listed: "false"));
        var names = (await (await PupilAsync()).GetJsonAsync("api/model-list/all")).EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToList();

        Assert.Contains("naprendszer", names);
        Assert.Contains("kocka_halo", names);
        Assert.DoesNotContain("mat_all_new", names);
        Assert.DoesNotContain("rejtett", names);
        Assert.Equal(HttpStatusCode.OK, (await (await PupilAsync()).GetAsync("api/model-list/read?name=rejtett")).StatusCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("nem-jo-token")]
    public async Task The_list_is_for_signed_in_pupils_only(string token)
    {
        using var r = await fx.Client(token).GetAsync("api/model-list/all");
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
    }

    /// <summary>
    /// One task downloads without a break while 30 more imports replace the files. What is promised
    /// is that each file is whole. The manifest and the bundle come in two requests, so a pair may
    /// mix old and new, and the two halves are therefore checked separately.
    /// </summary>
    [Fact]
    public async Task Publishing_again_while_a_pupil_downloads_serves_every_file_whole_old_or_new()
    {
        var v1 = BuiltSources.Build(fx.DataFolder, "valtozo", 0.1f);
        var v2 = BuiltSources.Build(fx.DataFolder, "valtozo", 0.05f);
        var checksums = new[] { v1, v2 }.Select(d => ContentBuilder.ChecksumLine(File.ReadAllBytes(Path.Combine(d, "valtozoa")))).ToHashSet();
        // If both builds had the same checksum, old and new could not be told apart and the test
        // would prove nothing.
        Assert.Equal(2, checksums.Count);
        // Publishes once before the downloads start; otherwise the first request could get a 404
        // and end the task.
        await fx.Server.Admin.ImportCollectionsAsync(v1);

        using var store = Store();
        using var stop = new CancellationTokenSource();
        var seen = new List<string>();
        var downloads = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var manifest = await store.GetStringAsync("valtozoa.manifest");
                var bundle = await store.GetByteArrayAsync("valtozoa");
                lock (seen) seen.Add(manifest.Split('\n')[1] + "|" + ContentBuilder.ChecksumLine(bundle));
                // A pupil's pace, not a flood: the other test classes run beside this one.
                await Task.Delay(2);
            }
        });
        // Starts with v2 because v1 is already published, so every import replaces the files with
        // different ones. The last round, i = 29, leaves v1 in place.
        for (var i = 0; i < 30; i++) await fx.Server.Admin.ImportCollectionsAsync(i % 2 == 0 ? v2 : v1);
        await Task.Delay(200);
        await stop.CancelAsync();
        // The flag is read only between rounds, so a started pair is finished. Awaiting the task
        // also brings out any failed download, which makes a 404 in the middle of a swap fail the
        // test.
        await downloads;

        Assert.NotEmpty(seen);
        foreach (var pair in seen)
        {
            var parts = pair.Split('|');
            Assert.Contains(parts[0], checksums);
            Assert.Contains(parts[1], checksums);
        }
        // After 31 imports under one name the list must still hold a single entry: publishing
        // again replaces and does not add.
        Assert.Equal(1, (await (await PupilAsync()).GetJsonAsync("api/model-list/all")).EnumerateArray().Count(e => e.GetProperty("name").GetString() == "valtozo"));
    }

    [Fact]
    public async Task A_removed_collection_is_no_longer_described_listed_or_served()
    {
        await fx.Server.Admin.ImportCollectionsAsync(BuiltSources.Build(fx.DataFolder, "eltuno"));
        Assert.True(await fx.Server.Admin.RemoveCollectionAsync("eltuno"));
        var pupil = await PupilAsync();

        Assert.Equal(HttpStatusCode.NotFound, (await pupil.GetAsync("api/model-list/read?name=eltuno")).StatusCode);
        Assert.DoesNotContain((await pupil.GetJsonAsync("api/model-list/all")).EnumerateArray(), e => e.GetProperty("name").GetString() == "eltuno");
        using var store = Store();
        // Goes through every letter and both files, since a forgotten one would stay downloadable
        // after the record is gone.
        foreach (var letter in ContentBuilder.PlatformLetters)
        {
            Assert.Equal(HttpStatusCode.NotFound, (await store.GetAsync(Uri.EscapeDataString("eltuno" + letter))).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await store.GetAsync(Uri.EscapeDataString("eltuno" + letter + ".manifest"))).StatusCode);
        }
        // Removing a name that is not there gives false instead of an exception, and so does a
        // name shaped like a path to the database.
        Assert.False(await fx.Server.Admin.RemoveCollectionAsync("eltuno"));
        Assert.False(await fx.Server.Admin.RemoveCollectionAsync("../vorbel.db"));
    }
}

/// <summary>The collection verbs of the command line, and a standalone server's own content.</summary>
public sealed class CollectionToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance per test, so each test starts with an empty folder and Dispose
    /// removes it with all that was built or published.
    /// </summary>
    private readonly string _folder = TestFolders.NewFolder();

    public void Dispose() => TestFolders.Delete(_folder);

    /// <summary>
    /// Only a path: nothing here creates the folder, which is why the checks below first ask
    /// whether its bundles folder exists.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");

    /// <summary>
    /// Runs the program's entry point inside the test process with writers in memory, so the exit
    /// code and both outputs can be checked without starting a process.
    /// </summary>
    private static async Task<(int Code, string Stdout, string Stderr)> RunAsync(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = await Program.RunAsync(args, stdout, stderr, _ => null, CancellationToken.None);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public async Task Import_list_and_remove_verbs_work_on_the_data_folder()
    {
        var built = BuiltSources.Build(_folder, "tanterem");

        var (code, stdout, _) = await RunAsync("import-collection", built, "--data", Data);
        Assert.Equal(0, code);
        Assert.Contains("Collection tanterem published.", stdout, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Data, "bundles", "tanterema")));

        var list = await RunAsync("list-collections", "--data", Data);
        // The fields of a line are separated by tabs. Including the tab in the prefix keeps a
        // longer name that begins with "tanterem" from matching.
        var line = list.Stdout.Split('\n').Single(l => l.StartsWith("tanterem\t", StringComparison.Ordinal));
        Assert.Contains("1 model\tlisted\tDobozok tanterem / Boxes tanterem\tCRC: ", line, StringComparison.Ordinal);
        Assert.Contains(list.Stdout.Split('\n'), l => l.StartsWith("mat_all_new\t8 models\tunlisted", StringComparison.Ordinal));

        // Here the option stands before the verb, while the other calls put it last; both orders
        // must work.
        Assert.Equal(0, (await RunAsync("--data", Data, "remove-collection", "tanterem")).Code);
        Assert.False(File.Exists(Path.Combine(Data, "bundles", "tanterema")));
        var again = await RunAsync("remove-collection", "tanterem", "--data", Data);
        // Exit code 1 means that the request was understood but could not be done; 2, further
        // down, is for wrong usage.
        Assert.Equal(1, again.Code);
        Assert.Contains("No collection is named \"tanterem\"", again.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Every case starts from a good build and spoils one thing, so the expected message must come
    /// from that fault. The message has to name the file or the collection concerned.
    /// </summary>
    [Theory]
    [InlineData("tampered bundle", "tanterema: the bundle's checksum is not the one its description names")]
    [InlineData("missing manifest", "tanterem .manifest: the manifest is missing")]
    [InlineData("no description", "no collection description")]
    [InlineData("renamed description", "the description is of the collection \"tanterem\"")]
    public async Task A_broken_build_is_refused_and_nothing_is_published(string fault, string message)
    {
        var built = BuiltSources.Build(_folder, "tanterem");
        var description = Path.Combine(built, "tanterem" + CollectionDescription.Suffix);
        switch (fault)
        {
            case "tampered bundle":
                var bytes = File.ReadAllBytes(Path.Combine(built, "tanterema"));
                // Flips all the bits of one byte near the end. The length stays the same, so only
                // the checksum can reveal it.
                bytes[^30] ^= 0xFF;
                File.WriteAllBytes(Path.Combine(built, "tanterema"), bytes);
                break;
            case "missing manifest":
                File.Delete(Path.Combine(built, "tanterem .manifest"));
                break;
            case "no description":
                File.Delete(description);
                break;
            case "renamed description":
                // The file name now says "masik" while the description inside still names
                // "tanterem", and the two must agree.
                File.Move(description, Path.Combine(built, "masik" + CollectionDescription.Suffix));
                break;
        }

        var (code, _, stderr) = await RunAsync("import-collection", built, "--data", Data);

        Assert.Equal(1, code);
        Assert.Contains(message, stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("tanterem", (await RunAsync("list-collections", "--data", Data)).Stdout, StringComparison.Ordinal);
        // The bundles folder may never have been created, which counts as empty. No file at all
        // may be left, not even the good ones of a build that was refused.
        Assert.Empty(Directory.Exists(Path.Combine(Data, "bundles")) ? Directory.GetFiles(Path.Combine(Data, "bundles")) : []);
    }

    /// <summary>
    /// Puts a pipe in place of the bundle, the manifest or the description in turn. The import runs
    /// inside Task.Run because a blocking open would otherwise hold the test's own thread, and the
    /// time limit could not take effect.
    /// </summary>
    [FifoTheory]
    [InlineData("tanterema", "tanterema: the file cannot be read")]
    [InlineData("tanterem .manifest", "tanterem .manifest: the file cannot be read")]
    [InlineData("tanterem" + CollectionDescription.Suffix, "tanterem" + CollectionDescription.Suffix + ": the file cannot be read")]
    public async Task A_named_pipe_in_a_build_is_refused_unread_and_nothing_is_published(string file, string message)
    {
        var built = BuiltSources.Build(_folder, "tanterem");
        // The regular file has to go first, since the pipe is created under the same name.
        File.Delete(Path.Combine(built, file));
        SpecialFiles.MakeFifo(Path.Combine(built, file));

        // Reading a pipe nobody writes to would wait for ever: a generous limit fails the test instead.
        var (code, _, stderr) = await Task.Run(() => RunAsync("import-collection", built, "--data", Data)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(1, code);
        Assert.Contains(message, stderr, StringComparison.Ordinal);
        Assert.Contains("is a named pipe (FIFO), not a regular file", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("tanterem", (await RunAsync("list-collections", "--data", Data)).Stdout, StringComparison.Ordinal);
        Assert.Empty(Directory.Exists(Path.Combine(Data, "bundles")) ? Directory.GetFiles(Path.Combine(Data, "bundles")) : []);
    }

    /// <summary>
    /// The first case lacks the folder; the second lacks the name and also leaves --data without a
    /// value. Both give exit code 2 and the usage text on the error output.
    /// </summary>
    [Theory]
    [InlineData("import-collection")]
    [InlineData("remove-collection", "--data")]
    public async Task A_verb_without_its_argument_shows_the_usage(params string[] args)
    {
        var (code, _, stderr) = await RunAsync(args);
        Assert.Equal(2, code);
        Assert.Contains("import-collection DIR", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Starts a server with its own demo content instead of the seeded fixture, once per store
    /// kind, and checks that every described collection can really be downloaded.
    /// </summary>
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_standalone_server_serves_a_bundle_and_manifest_of_every_letter_for_every_collection_it_describes(StoreKind kind)
    {
        // Port 0 lets the system choose free ports, so the addresses must be read back from the
        // server. The demo password set here has to match the one used to sign in below.
        var options = await TestStores.UseAsync(new ServerOptions
        {
            DataFolder = Data, ApiPort = 0, BundlePort = 0, Pbkdf2Iterations = 1_000, DemoPassword = "proba-jelszo",
            BuildDemoContent = true, SampleContentFolder = Path.Combine(RepoRoot(), "content"),
        }, kind);
        await using var server = await ServerHost.StartAsync(options);
        var all = await server.Admin.ListCollectionsAsync();
        // Compares the whole sequence, order included. A change to the demo collections has to be
        // repeated here and, for listed ones, in the check of the list below.
        Assert.Equal(["mat_all_new", "naprendszer", "kocka_halo", "jatekok", "szelmalom"], all.Select(c => c.Name));

        using var store = new HttpClient { BaseAddress = server.BundleBaseAddress };
        foreach (var c in all)
            foreach (var letter in ContentBuilder.PlatformLetters)
            {
                using var bundle = await store.GetAsync(Uri.EscapeDataString(c.Name + letter));
                Assert.True(bundle.StatusCode == HttpStatusCode.OK, c.Name + letter);
                var manifest = await store.GetStringAsync(Uri.EscapeDataString(c.Name + letter + ".manifest"));
                Assert.Equal(ContentBuilder.ChecksumLine(await bundle.Content.ReadAsByteArrayAsync()), manifest.Split('\n')[1]);
            }

        // The inner client has no token and serves only to sign in; the outer one carries the
        // token it got.
        var pupil = Api.Client(server.ApiBaseAddress, await Api.SignInAsync(Api.Client(server.ApiBaseAddress), SeededServer.DemoEmail, "proba-jelszo"));
        var listed = (await pupil.GetJsonAsync("api/model-list/all")).EnumerateArray().Select(e => e.GetProperty("name").GetString());
        // The same sequence without mat_all_new, which is published but unlisted.
        Assert.Equal(["naprendszer", "kocka_halo", "jatekok", "szelmalom"], listed);
        foreach (var name in listed)
            Assert.Equal(name, (await pupil.GetJsonAsync("api/model-list/read?name=" + name)).GetProperty("name").GetString());
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Vorbel.slnx. If the tests run from
    /// a copy outside the repository the climb ends at the root, and the exception names the
    /// starting folder.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorbel.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }
}
