using Microsoft.Extensions.Logging;

namespace Vorbel.Server;

/// <summary>Settings of one server instance. Every member has a production default; tests and tools override what they need.</summary>
public sealed class ServerOptions
{
    /// <summary>The OWASP figure for PBKDF2-HMAC-SHA256; the production default of <see cref="Pbkdf2Iterations"/>.</summary>
    public const int DefaultPbkdf2Iterations = 600_000;

    /// <summary>Default password of the seeded demo pupil ("demo@vorbel.hu").</summary>
    public const string DefaultDemoPassword = "vorbel123";

    /// <summary>Folder of the database file ("vorbel.db"). Created when missing. Default: <see cref="DefaultDataFolder"/>.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>
    /// A PostgreSQL connection string ("Host=...;Database=...;Username=..."): the server keeps its data there instead of the SQLite
    /// file, and several servers may share it. Null (the default) keeps SQLite in <see cref="DataFolder"/>. Never logged.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>A file whose first line is the PostgreSQL password (it wins over a password in <see cref="Database"/>).</summary>
    public string? DatabasePasswordFile { get; set; }

    /// <summary>
    /// Addresses of load balancers in front of this server (nginx): from them, and only from them, the client's address is
    /// taken from the X-Forwarded-For header, so per-address limits count pupils, not the balancer. Empty: the connection's address.
    /// </summary>
    public IList<string> TrustedProxies { get; } = [];

    /// <summary>Folder whose files the bundle store serves below "assetbundles/". Default: "bundles" inside <see cref="DataFolder"/>. Created when missing.</summary>
    public string? BundleFolder { get; set; }

    /// <summary>Address both listeners bind to. Default loopback; "0.0.0.0" or "::" to serve a classroom network.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Port of the HTTP API; 0 picks a free port.</summary>
    public int ApiPort { get; set; } = 8081;

    /// <summary>Port of the bundle store; 0 picks a free port.</summary>
    public int BundlePort { get; set; } = 8001;

    /// <summary>Password given to the demo pupil when the demo database is seeded. Never logged.</summary>
    public string DemoPassword { get; set; } = DefaultDemoPassword;

    /// <summary>Seed the demo database (demo pupil, collections, quizzes, runs) on the first start of an empty database.</summary>
    public bool Seed { get; set; } = true;

    /// <summary>
    /// Build the demo collections' bundles into the bundle folder at start, and build and publish the sample collections
    /// of <see cref="SampleContentFolder"/>: a standalone server serves every collection it lists. Off for servers whose
    /// owner fills the bundle folder.
    /// </summary>
    public bool BuildDemoContent { get; set; }

    /// <summary>Folder of sample collection sources (one folder with a collection.json each). Default: "content" beside the server.</summary>
    public string? SampleContentFolder { get; set; }

    /// <summary>How long a bearer token issued by sign-in stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Sign-in and sign-up requests allowed per remote address and window (both endpoints share the budget).</summary>
    public int AuthRateLimitPermits { get; set; } = 10;

    /// <summary>The fixed window of <see cref="AuthRateLimitPermits"/>.</summary>
    public TimeSpan AuthRateLimitWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Runs in one leaderboard answer (get-submissions): the best ones by total, the earlier run first on equal totals.
    /// The app lists every run it gets, so this bounds the answer (about 1 MB for 500 runs of 8 questions).
    /// </summary>
    public int MaxLeaderboardRuns { get; set; } = DefaultMaxLeaderboardRuns;

    /// <summary>The default of <see cref="MaxLeaderboardRuns"/>.</summary>
    public const int DefaultMaxLeaderboardRuns = 500;

    /// <summary>Guest (token-less) run submissions and ratings one address may send at once; see <see cref="GuestRateLimitReplenishment"/>.</summary>
    public int GuestRateLimitPermits { get; set; } = 600;

    /// <summary>How often one more guest submission or rating is allowed per address, up to <see cref="GuestRateLimitPermits"/>: 100 ms, ten a second.</summary>
    public TimeSpan GuestRateLimitReplenishment { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Threads that hash passwords (sign-in, sign-up), apart from the request threads. Default: half the processors, 1 to 4.</summary>
    public int HashingWorkers { get; set; } = Security.HashingQueue.DefaultWorkers;

    /// <summary>Sign-ins and sign-ups that may wait for a hashing thread; beyond them the answer is 503 with Retry-After.</summary>
    public int HashingQueueLimit { get; set; } = 64;

    /// <summary>
    /// Most connections either listener keeps open at once. Without it (the default) each listener's limit follows from
    /// the process's open-file limit (see README); with it, the smaller of the two applies.
    /// </summary>
    public int? MaxConnections { get; set; }

    /// <summary>Connections one client address (an IPv6 client by its /64) may hold open on either listener; more are closed at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>How long a connection may sit idle before the first request or between requests, or take to send its request headers.</summary>
    public TimeSpan IdleConnectionTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest request body the API accepts; larger bodies get 413.</summary>
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>PBKDF2-HMAC-SHA256 iterations for new password hashes. Keep the default outside tests.</summary>
    public int Pbkdf2Iterations { get; set; } = DefaultPbkdf2Iterations;

    /// <summary>
    /// true (always, outside benchmarks): commits are synced to the disk before they are acknowledged (SQLite synchronous FULL).
    /// false: synchronous NORMAL, which a power cut can lose the last acknowledged runs and sign-ups with.
    /// </summary>
    internal bool DurableCommits { get; set; } = true;

    /// <summary>Logger factory for the server's own messages and Kestrel's; null logs nothing.</summary>
    public ILoggerFactory? LoggerFactory { get; set; }

    /// <summary>The per-user default data folder: XDG data home + "/Vorbel/server" on Linux, local app data + "Vorbel/server" elsewhere.</summary>
    public static string DefaultDataFolder()
    {
        string root;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        return Path.Combine(root, "Vorbel", "server");
    }

    internal string ResolvedBundleFolder => BundleFolder ?? Path.Combine(DataFolder, "bundles");

    internal string DatabasePath => Path.Combine(DataFolder, "vorbel.db");

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataFolder)) throw new ArgumentException("DataFolder must be set.", nameof(DataFolder));
        if (ApiPort is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(ApiPort));
        if (BundlePort is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(BundlePort));
        if (ApiPort != 0 && ApiPort == BundlePort) throw new ArgumentException("ApiPort and BundlePort must differ.", nameof(BundlePort));
        if (Pbkdf2Iterations < 1) throw new ArgumentOutOfRangeException(nameof(Pbkdf2Iterations));
        if (TokenLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(TokenLifetime));
        if (AuthRateLimitPermits < 1) throw new ArgumentOutOfRangeException(nameof(AuthRateLimitPermits));
        if (AuthRateLimitWindow <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(AuthRateLimitWindow));
        if (MaxLeaderboardRuns < 1) throw new ArgumentOutOfRangeException(nameof(MaxLeaderboardRuns));
        if (GuestRateLimitPermits < 1) throw new ArgumentOutOfRangeException(nameof(GuestRateLimitPermits));
        foreach (var proxy in TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _)) throw new ArgumentException($"TrustedProxies: \"{proxy}\" is not an IP address.", nameof(TrustedProxies));
        }
        if (GuestRateLimitReplenishment <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(GuestRateLimitReplenishment));
        if (HashingWorkers < 1) throw new ArgumentOutOfRangeException(nameof(HashingWorkers));
        if (HashingQueueLimit < 1) throw new ArgumentOutOfRangeException(nameof(HashingQueueLimit));
        if (MaxConnections is < 1) throw new ArgumentOutOfRangeException(nameof(MaxConnections));
        if (MaxConnectionsPerAddress < 1) throw new ArgumentOutOfRangeException(nameof(MaxConnectionsPerAddress));
        if (IdleConnectionTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(IdleConnectionTimeout));
        if (MaxBodyBytes < 1024) throw new ArgumentOutOfRangeException(nameof(MaxBodyBytes), "At least 1024 bytes.");
        if (string.IsNullOrEmpty(DemoPassword)) throw new ArgumentException("DemoPassword must not be empty.", nameof(DemoPassword));
    }
}
