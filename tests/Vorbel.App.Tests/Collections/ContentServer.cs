using System.Net.Http.Json;
using System.Text;
using Vorbel.Content;
using Vorbel.Engine;
using Vorbel.RESTFull;
using Vorbel.Server;

namespace Vorbel.App.Tests.Collections;

/// <summary>
/// The reference server on loopback with a temporary database and a bundle folder filled by the
/// content tool, and the demo pupil signed in. Bundles and manifests can be rewritten between runs.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    public const string DemoEmail = "demo@vorbel.hu";

    private ContentServer(string root, RunningServer server, string token)
    {
        Root = root;
        Server = server;
        Token = token;
    }

    public string Root { get; }
    public RunningServer Server { get; private set; }
    public string Token { get; }
    public string BundleFolder => Server.BundleFolder;

    /// <summary>The platform letter of the platform the tests run on (the one the app asks for).</summary>
    public static char Letter => RESTClient.BundleLetter(PlatformServices.DetectPlatform());

    public RESTClientOptions ClientOptions => new()
    {
        ApiBaseAddress = Server.ApiBaseAddress.ToString(),
        BundleBaseAddress = Server.BundleBaseAddress.ToString(),
    };

    public static async Task<ContentServer> StartAsync()
    {
        var root = Path.Combine(Path.GetTempPath(), "vorbel-content-" + Guid.NewGuid().ToString("N")[..10]);
        var bundles = Path.Combine(root, "bundles");
        ContentBuilder.BuildAll(bundles);
        var server = await ServerHost.StartAsync(Options(root, bundles));
        try
        {
            return new ContentServer(root, server, await SignInAsync(server));
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    private static ServerOptions Options(string root, string bundles) => new()
    {
        DataFolder = Path.Combine(root, "server"),
        BundleFolder = bundles,
        ApiPort = 0,
        BundlePort = 0,
        Pbkdf2Iterations = 1000,
        AuthRateLimitPermits = 1000,
    };

    private static async Task<string> SignInAsync(RunningServer server)
    {
        using var http = new HttpClient { BaseAddress = server.ApiBaseAddress };
        using var answer = await http.PostAsJsonAsync("api/auth/signin", new Dictionary<string, string> { ["email"] = DemoEmail, ["password"] = ServerOptions.DefaultDemoPassword });
        answer.EnsureSuccessStatusCode();
        var text = await answer.Content.ReadAsStringAsync();
        var token = Newtonsoft.Json.Linq.JObject.Parse(text)["accessToken"]?.ToString();
        return token ?? throw new InvalidOperationException("The sign-in answer carried no token: " + text);
    }

    /// <summary>Stops the server at once, cutting transfers in flight.</summary>
    public async Task StopNowAsync()
    {
        using var cut = new CancellationTokenSource();
        await cut.CancelAsync();
        try { await Server.StopAsync(cut.Token); }
        catch (OperationCanceledException) { }
    }

    /// <summary>Starts the server again on the same data (new ports).</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Server = await ServerHost.StartAsync(Options(Root, Path.Combine(Root, "bundles")));
    }

    public string BundlePath(string collection) => Path.Combine(BundleFolder, collection + Letter);

    public string ManifestPath(string collection) => BundlePath(collection) + ".manifest";

    /// <summary>Serves <paramref name="bundle"/> as the collection's bundle with a manifest whose checksum line is <paramref name="checksumLine"/>.</summary>
    public void Serve(string collection, byte[] bundle, string checksumLine, string lineEnd = "\n")
    {
        Write(BundlePath(collection), bundle);
        ServeManifest(collection, "ManifestFileVersion: 0" + lineEnd + checksumLine + lineEnd + "Bundle: " + collection + Letter + lineEnd);
    }

    public void ServeManifest(string collection, string text) => Write(ManifestPath(collection), Encoding.UTF8.GetBytes(text));

    public void ServeManifestBytes(string collection, byte[] bytes) => Write(ManifestPath(collection), bytes);

    /// <summary>The checksum line the content tool wrote for the collection.</summary>
    public string ChecksumLine(string collection) => File.ReadAllText(ManifestPath(collection)).Split('\n')[1];

    private static void Write(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
