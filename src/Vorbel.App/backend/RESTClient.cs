using System.Net;
using System.Text;
using Vorbel.Engine;

namespace Vorbel.RESTFull;

/// <summary>
/// The app's one gateway to its backend: one asynchronous operation per API endpoint, plus the
/// collection description, the bundle manifest's checksum line and the content bundle download.
/// Set up once when the component wakes: it reads the stored token and builds one HTTP client that
/// carries "accept: */*" and "Authorization: Bearer TOKEN" for the life of its scene, disposed when
/// the component is destroyed. Operations are started and awaited on the main thread; the network
/// work runs in the background. They hand back raw bodies, status codes or booleans; callers parse.
/// </summary>
public class RESTClient : Component
{
    public HttpClient? mHttpClient;
    public FileDownloader? mWebClient;
    public string accessToken = "";
    public string globalAssetPath = "";

    public const string testEPBaseURL = "http://127.0.0.1:8080/";

    /// <summary>Base of every API request (deployment setting, port 8081).</summary>
    public static string activeEPBaseURL => BackendSettings.Of(CurrentHost).ApiBaseAddress;

    /// <summary>The production backend: the same as <see cref="activeEPBaseURL"/>.</summary>
    public static string masterEPBaseURL => activeEPBaseURL;

    /// <summary>Base of the bundle store (deployment setting, port 8001, "assetbundles/").</summary>
    public static string getContentBundleURL => BackendSettings.Of(CurrentHost).BundleBaseAddress;

    public const string authUserEP = "api/auth/signin";
    public const string signupUserEP = "api/auth/signup";
    public const string lastSeenEP = "api/user/last-seen";
    public const string getUserDataEP = "api/user/me";
    public const string getCollectionDataEP = "api/model-list/read?name=";
    public const string getCollectionListEP = "api/model-list/all";
    public const string getIsQuizActiveEP = "api/quiz/is-active-quiz/";
    public const string getQuizDataEP = "api/quiz/get-question/";
    public const string getQuizSubmissionsEP = "api/quiz/get-submissions/";
    public const string getQuizHistoryEP = "api/quiz/get-my-history";
    public const string postQuizResultEP = "api/quiz/submit/";
    public const string likeQuestionEP = "api/quiz/like-question";
    public const string dislikeQuestionEP = "api/quiz/dislike-question";
    public const string likeQuizEP = "api/quiz/like-quiz";
    public const string dislikeQuizEP = "api/quiz/dislike-quiz";

    /// <summary>The folder below the persistent data folder that holds the collections.</summary>
    public const string AssetFolderName = "AssetData";

    /// <summary>Extension of a stored bundle file.</summary>
    public const string BundleExtension = ".kelbin";

    /// <summary>The host's options for its clients that were given none of their own (an embedded server, tests).</summary>
    private sealed class DefaultsOfHost
    {
        public RESTClientOptions? Options;
    }

    /// <summary>What <see cref="SetDefaultOptions"/> gave <paramref name="host"/>, or nothing.</summary>
    public static RESTClientOptions? DefaultOptionsOf(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var slot = host.State<DefaultsOfHost>();
        lock (slot) return slot.Options;
    }

    /// <summary>
    /// Makes <paramref name="options"/> what every backend client of <paramref name="host"/> that has no
    /// options of its own is set up with from now on; null goes back to the defaults.
    /// </summary>
    public static void SetDefaultOptions(EngineHost host, RESTClientOptions? options)
    {
        ArgumentNullException.ThrowIfNull(host);
        var slot = host.State<DefaultsOfHost>();
        lock (slot) slot.Options = options;
    }


    private HttpClient? _downloadClient;
    private string _apiBase = "";
    private string _bundleBase = "";
    private RunningPlatform? _platform;
    private TimeSpan _idleTimeout = RESTClientOptions.DefaultIdleTimeout;
    private bool _setUp;

    /// <summary>Options for this client; set them before it wakes (in the scene set-up's configure step).</summary>
    public RESTClientOptions? Options { get; set; }

    /// <summary>Raised on the main thread while a content bundle downloads: bundle name, bytes so far, total when known.</summary>
    public event Action<string, long, long?>? ContentBundleProgress;

    /// <summary>The API base this client sends to.</summary>
    public string ApiBaseAddress => _apiBase;

    /// <summary>The bundle store base this client downloads from.</summary>
    public string BundleBaseAddress => _bundleBase;

    protected override void Awake() => SetUp();

    protected override void OnDestroy() => Close();

    /// <summary>
    /// A client outside any scene (tools, tests), set up at once. Call <see cref="Close"/> when done.
    /// Without a running engine host, the options must give the token and the data folder.
    /// </summary>
    public static RESTClient CreateStandalone(RESTClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var client = new RESTClient { Options = options };
        client.SetUp();
        return client;
    }

    /// <summary>Releases the HTTP client and the downloader's client. The client cannot send afterwards.</summary>
    public void Close()
    {
        mHttpClient?.Dispose();
        _downloadClient?.Dispose();
        _downloadClient = null;
    }

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        // A client given its options (a standalone one) needs no host for them.
        var options = Options ?? DefaultOptionsOf(Host) ?? new RESTClientOptions();

        var token = options.AccessToken ?? PrefsController.GetAccessToken() ?? "";
        // A token that could break the header line is never sent: the request then goes out like one
        // without a token, and the backend's refusal leads the pupil to sign in again.
        if (token.Any(char.IsControl)) token = "";
        accessToken = "Bearer " + token;

        var dataPath = options.PersistentDataPath ?? Host.Platform.PersistentDataPath;
        globalAssetPath = Path.Combine(dataPath, AssetFolderName);
        _platform = options.Platform;
        _apiBase = options.ApiBaseAddress ?? BackendSettings.Of(Host).ApiBaseAddress;
        _bundleBase = options.BundleBaseAddress ?? BackendSettings.Of(Host).BundleBaseAddress;
        _idleTimeout = options.IdleTimeout;

        mHttpClient = options.Handler is null ? new HttpClient() : new HttpClient(options.Handler, disposeHandler: false);
        mHttpClient.DefaultRequestHeaders.TryAddWithoutValidation("accept", "*/*");
        // Added without validation so that "Bearer " with an empty token is still sent.
        mHttpClient.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", accessToken);

        _downloadClient = options.DownloadHandler is null ? new HttpClient() : new HttpClient(options.DownloadHandler, disposeHandler: false);
    }

    private HttpClient Client => mHttpClient ?? throw new InvalidOperationException("The backend client is not set up yet.");

    // ---- the family of API operations ----

    /// <summary>Signs in: (200, body) or (status, "").</summary>
    public Task<ApiResult> AuthUserAsync(IEnumerable<KeyValuePair<string, string>> authUserData) =>
        SendForResultAsync(HttpMethod.Post, authUserEP, JsonContent(JsonRecords.WriteMap(authUserData)));

    /// <summary>Registers a pupil; the body text whatever the status.</summary>
    public Task<string> SignupUserAsync(IEnumerable<KeyValuePair<string, string>> userSignupData) =>
        SendForBodyAsync(HttpMethod.Post, signupUserEP, JsonContent(JsonRecords.WriteMap(userSignupData)));

    /// <summary>The signed-in pupil's record; fails with <see cref="RequestError"/> on a non-success status.</summary>
    public Task<string> GetUserData() => GetTextAsync(_apiBase + getUserDataEP);

    /// <summary>Reports presence: true on a success status, false otherwise and on any failure. Never fails.</summary>
    public async Task<bool> PostLastSeenAsync()
    {
        try
        {
            using var response = await SendAsync(HttpMethod.Post, lastSeenEP, JsonContent("")).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Whether a quiz is open: the 200 body read as true/false; false for any other status. A 200 body that is not a boolean fails with <see cref="FormatException"/>.</summary>
    public async Task<bool> GetIsQuizActiveAsync(string quizID)
    {
        using var response = await SendAsync(HttpMethod.Get, getIsQuizActiveEP + EscapeSegment(quizID), null).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK) return false;
        return ParseBoolean(await ReadBodyAsync(response).ConfigureAwait(false));
    }

    /// <summary>A quiz's questions: (200, JSON array) or (status, "").</summary>
    public Task<ApiResult> GetQuizDataAsync(string quizID) =>
        SendForResultAsync(HttpMethod.Get, getQuizDataEP + EscapeSegment(quizID), null);

    /// <summary>Every participant's answers to a quiz: (200, JSON array) or (status, "").</summary>
    public Task<ApiResult> GetQuizSubmissionsAsync(string quizID) =>
        SendForResultAsync(HttpMethod.Get, getQuizSubmissionsEP + EscapeSegment(quizID), null);

    /// <summary>The signed-in pupil's past answers: (200, JSON array) or (status, "").</summary>
    public Task<ApiResult> GetQuizHistoryAsync() => SendForResultAsync(HttpMethod.Get, getQuizHistoryEP, null);

    /// <summary>Posts the result list (JSON text, sent unchanged); the body text whatever the status.</summary>
    public Task<string> PostQuizResultAsync(string quizResultJson) =>
        SendForBodyAsync(HttpMethod.Post, postQuizResultEP, JsonContent(quizResultJson ?? ""));

    public Task<int> LikeQuestionAsync(IEnumerable<KeyValuePair<string, string>> questionInfo) => SendForStatusAsync(likeQuestionEP, questionInfo);

    public Task<int> DislikeQuestionAsync(IEnumerable<KeyValuePair<string, string>> questionInfo) => SendForStatusAsync(dislikeQuestionEP, questionInfo);

    public Task<int> LikeQuizAsync(IEnumerable<KeyValuePair<string, string>> quizInfo) => SendForStatusAsync(likeQuizEP, quizInfo);

    public Task<int> DislikeQuizAsync(IEnumerable<KeyValuePair<string, string>> quizInfo) => SendForStatusAsync(dislikeQuizEP, quizInfo);

    // ---- bundle store ----

    /// <summary>The letter of the bundle build for the running platform; a blank for platforms without one.</summary>
    public char GetBundleType()
    {
        var platform = _platform ?? HostIfAny?.Platform.Platform ?? PlatformServices.DetectPlatform();
        return BundleLetter(platform);
    }

    /// <summary>The bundle letter of a platform: a, i, w, m, l, or a blank for any other.</summary>
    public static char BundleLetter(RunningPlatform platform) => platform switch
    {
        RunningPlatform.Android => 'a',
        RunningPlatform.IPhone => 'i',
        RunningPlatform.WindowsDesktop => 'w',
        RunningPlatform.MacDesktop => 'm',
        RunningPlatform.LinuxDesktop => 'l',
        _ => ' ',
    };

    /// <summary>A collection description (JSON); fails with <see cref="RequestError"/> on a non-success status.</summary>
    public Task<string> GetCollectionDataAsync(string collectionName) =>
        GetTextAsync(_apiBase + getCollectionDataEP + collectionName);

    /// <summary>The list of the collections the backend publishes (JSON array); <see cref="RequestError"/> with "404" from a backend without it.</summary>
    public Task<string> GetCollectionListAsync() => GetTextAsync(_apiBase + getCollectionListEP);

    /// <summary>The second line of the bundle manifest, unchanged (a carriage return stays); an index error when it has no line feed.</summary>
    public async Task<string> GetManifestCRCAsync(string manifestName)
    {
        var manifest = await GetTextAsync(_bundleBase + manifestName + GetBundleType() + ".manifest").ConfigureAwait(false);
        var lines = manifest.Split('\n');
        return lines[1];
    }

    /// <summary>
    /// Downloads the bundle of collection <paramref name="bundleName"/> into the collection folder as
    /// the name followed by ".kelbin", replacing the stored one only once the download is complete.
    /// True when the file is in place; fails with <see cref="DownloadError"/> otherwise.
    /// </summary>
    public async Task<bool> GetContentBundle(string bundleName, IProgress<(long Bytes, long? Total)>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var fileName = bundleName + BundleExtension;
        if (bundleName.Length == 0 || Path.GetFileName(fileName) != fileName || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || bundleName is "." or "..")
            throw new ArgumentException($"\"{bundleName}\" is not a collection name that can be stored as a file.", nameof(bundleName));
        var localPath = Path.Combine(globalAssetPath, fileName);
        var address = ToUri(_bundleBase + bundleName + GetBundleType());

        var downloader = new FileDownloader(_downloadClient ?? throw new InvalidOperationException("The backend client is not set up yet."), _idleTimeout);
        mWebClient = downloader;
        var listeners = ContentBundleProgress;
        if (listeners is not null) downloader.DownloadProgressChanged += (bytes, total) => listeners(bundleName, bytes, total);
        await downloader.DownloadFileAsync(address, localPath, progress).ConfigureAwait(false);
        return true;
    }

    // ---- request conventions ----

    /// <summary>Percent-encodes a path segment: every UTF-8 byte but ASCII letters, digits, "-", "_" and "~" as %XX.</summary>
    public static string EscapeSegment(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var bytes = Encoding.UTF8.GetBytes(value);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'_' or (byte)'~')
                sb.Append((char)b);
            else
                sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>"true" or "false" in any letter case, white space around ignored; anything else is a format error.</summary>
    public static bool ParseBoolean(string text)
    {
        var t = (text ?? "").Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException($"The answer \"{(t.Length > 40 ? t[..40] + "..." : t)}\" is neither true nor false.");
    }

    private static StringContent JsonContent(string json) => new(json, Encoding.UTF8, "application/json");

    private static Uri ToUri(string address)
    {
        // Names are inserted as they are; a blank (the letter of an unlisted platform) must survive,
        // and Uri would drop one at the end.
        return new Uri(address.Replace(" ", "%20", StringComparison.Ordinal), UriKind.Absolute);
    }

    private static readonly UriCreationOptions ExactPath = new() { DangerousDisablePathAndQueryCanonicalization = true };

    /// <summary>
    /// API paths are sent exactly as composed: the quiz ID is already percent-encoded to plain ASCII,
    /// and Uri's own clean-up would turn %2E back into "." and then fold a ".." ID into the parent path.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, HttpContent? content) =>
        await SendToAsync(method, new Uri(_apiBase + path, ExactPath), content).ConfigureAwait(false);

    /// <summary>Sends and waits for the response headers; fails when nothing arrives for the idle time-out.</summary>
    private async Task<HttpResponseMessage> SendToAsync(HttpMethod method, Uri address, HttpContent? content)
    {
        using var request = new HttpRequestMessage(method, address) { Content = content };
        using var watch = new StallWatch(_idleTimeout);
        try
        {
            return await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException ex) when (ex is not RequestError)
        {
            throw RequestErrors.Transport(ex);
        }
        catch (OperationCanceledException ex)
        {
            throw RequestErrors.Timeout(ex);
        }
    }

    /// <summary>
    /// Reads the whole body. The headers are in, but the body may stop arriving: the read fails once
    /// nothing came for the idle time-out, however long the body has been trickling in before.
    /// </summary>
    private async Task<string> ReadBodyAsync(HttpResponseMessage response)
    {
        using var watch = new StallWatch(_idleTimeout);
        using var bytes = new MemoryStream();
        try
        {
            var body = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                var chunk = new byte[16 * 1024];
                int read;
                while ((read = await body.ReadAsync(chunk, watch.Token).ConfigureAwait(false)) > 0)
                {
                    bytes.Write(chunk, 0, read);
                    watch.Progress();
                }
            }
        }
        catch (HttpRequestException ex) when (ex is not RequestError)
        {
            throw RequestErrors.Transport(ex, whileReceiving: true);
        }
        catch (IOException ex)
        {
            throw RequestErrors.Transport(ex, whileReceiving: true);
        }
        catch (OperationCanceledException ex)
        {
            throw RequestErrors.Timeout(ex, whileReceiving: true);
        }
        return Decode(bytes.GetBuffer(), (int)bytes.Length, response.Content.Headers.ContentType?.CharSet);
    }

    /// <summary>Decodes by the declared character set, UTF-8 when none is declared or it is unknown; a byte order mark wins.</summary>
    private static string Decode(byte[] bytes, int length, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim().Trim('"')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        var preambleLength = 0;
        var span = bytes.AsSpan(0, length);
        if (span.StartsWith(Encoding.UTF8.Preamble)) { encoding = Encoding.UTF8; preambleLength = 3; }
        else if (span.StartsWith(Encoding.Unicode.Preamble)) { encoding = Encoding.Unicode; preambleLength = 2; }
        else if (span.StartsWith(Encoding.BigEndianUnicode.Preamble)) { encoding = Encoding.BigEndianUnicode; preambleLength = 2; }
        return encoding.GetString(bytes, preambleLength, length - preambleLength);
    }

    private async Task<ApiResult> SendForResultAsync(HttpMethod method, string path, HttpContent? content)
    {
        using var response = await SendAsync(method, path, content).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK) return new ApiResult((int)response.StatusCode, "");
        return new ApiResult(200, await ReadBodyAsync(response).ConfigureAwait(false));
    }

    private async Task<string> SendForBodyAsync(HttpMethod method, string path, HttpContent content)
    {
        using var response = await SendAsync(method, path, content).ConfigureAwait(false);
        return await ReadBodyAsync(response).ConfigureAwait(false);
    }

    private async Task<int> SendForStatusAsync(string path, IEnumerable<KeyValuePair<string, string>> map)
    {
        using var response = await SendAsync(HttpMethod.Post, path, JsonContent(JsonRecords.WriteMap(map))).ConfigureAwait(false);
        return (int)response.StatusCode;
    }

    /// <summary>GET, the whole body on a status from 200 to 299, <see cref="RequestError"/> with the status otherwise.</summary>
    private async Task<string> GetTextAsync(string address)
    {
        using var response = await SendToAsync(HttpMethod.Get, ToUri(address), null).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw RequestErrors.Status(response);
        return await ReadBodyAsync(response).ConfigureAwait(false);
    }

}
