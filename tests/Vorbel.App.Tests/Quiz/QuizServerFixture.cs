using Vorbel.App.Tests.TestSupport;
using Vorbel.Content;
using Vorbel.RESTFull;
using Vorbel.Server;

namespace Vorbel.App.Tests.Quiz;

/// <summary>
/// The reference server of one test class, started in-process on loopback ports with a temporary
/// SQLite file and a temporary bundle folder holding the demo collections. A test points the backend
/// clients of its app at it with <see cref="UseThisServer"/>.
/// </summary>
public sealed class QuizServerFixture : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorbel-quiz-tests", Guid.NewGuid().ToString("N"));
    private RunningServer? _server;

    public const string DemoEmail = "demo@vorbel.hu";

    public RunningServer Server => _server ?? throw new InvalidOperationException("The server has not started.");

    public string ApiBase => Server.ApiBaseAddress.ToString();

    public string BundleBase => Server.BundleBaseAddress.ToString();

    public async Task InitializeAsync()
    {
        var bundles = Path.Combine(_root, "bundles");
        ContentBuilder.BuildAll(bundles);
        _server = await ServerHost.StartAsync(new ServerOptions
        {
            DataFolder = Path.Combine(_root, "data"),
            BundleFolder = bundles,
            ApiPort = 0,
            BundlePort = 0,
            // Sign-in is not what these tests exercise; keep password hashing cheap.
            Pbkdf2Iterations = 1000,
        });
    }

    /// <summary>Makes every backend client of <paramref name="app"/> created from now on talk to this server.</summary>
    public void UseThisServer(AppTestHost app) =>
        app.Backend = new RESTClientOptions { ApiBaseAddress = ApiBase, BundleBaseAddress = BundleBase };

    /// <summary>Signs the demo pupil in over the API and returns the access token.</summary>
    public async Task<string> SignInDemoPupilAsync()
    {
        var client = RESTClient.CreateStandalone(new RESTClientOptions
        {
            ApiBaseAddress = ApiBase, BundleBaseAddress = BundleBase, AccessToken = "", PersistentDataPath = _root,
        });
        try
        {
            var result = await client.AuthUserAsync([new("email", DemoEmail), new("password", ServerOptions.DefaultDemoPassword)]);
            Assert.Equal(200, result.StatusCode);
            var auth = new AuthDataClass.DataClass();
            JsonRecords.PopulateObject(result.Body, auth);
            return auth.accessToken ?? throw new InvalidOperationException("The sign-in answer carried no token.");
        }
        finally
        {
            client.Close();
        }
    }

    /// <summary>Every record of the runs posted for a quiz, as the leaderboard request reads them.</summary>
    public async Task<List<QuizSubmissionDataClass.QuizSubmission>> SubmissionsAsync(int quizId)
    {
        var client = RESTClient.CreateStandalone(new RESTClientOptions
        {
            ApiBaseAddress = ApiBase, BundleBaseAddress = BundleBase, AccessToken = "", PersistentDataPath = _root,
        });
        try
        {
            var result = await client.GetQuizSubmissionsAsync(quizId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(200, result.StatusCode);
            var list = new List<QuizSubmissionDataClass.QuizSubmission>();
            JsonRecords.PopulateList(result.Body, list);
            return list;
        }
        finally
        {
            client.Close();
        }
    }

    /// <summary>
    /// The records of the run posted under <paramref name="name"/> for a quiz, once the server has
    /// stored it; frames go on meanwhile so the app's side of the request can finish.
    /// </summary>
    public async Task<List<QuizSubmissionDataClass.QuizSubmission>> WaitForRunAsync(Vorbel.Engine.Testing.HeadlessHost host, int quizId, string name, double timeoutSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            var mine = (await SubmissionsAsync(quizId)).Where(s => s.name == name).ToList();
            if (mine.Count > 0) return mine;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"No run of quiz {quizId} by \"{name}\" reached the server.");
            await host.SettleAsync(50);
        }
    }

    /// <summary>How many records the server holds for a quiz under <paramref name="name"/>, after letting requests in flight land.</summary>
    public async Task<int> RecordsOfAsync(Vorbel.Engine.Testing.HeadlessHost host, int quizId, string name)
    {
        await host.SettleAsync(300);
        return (await SubmissionsAsync(quizId)).Count(s => s.name == name);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
