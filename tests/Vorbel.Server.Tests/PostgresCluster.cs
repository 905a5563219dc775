using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Vorbel.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder, made with Debian's initdb and pg_ctl and listening on a free
/// loopback port; one per test process, shared by every test class, each class in a database of its own. PostgreSQL
/// refuses to run as root, so under root the cluster belongs to the unprivileged user "postgres" (runuser). Missing
/// binaries fail the tests that need the cluster with a message saying what to install.
/// </summary>
public sealed class PostgresCluster
{
    public const string Superuser = "vorbel";

    private static readonly Lazy<Task<PostgresCluster>> Shared = new(() => StartNewAsync(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string _bin;
    private readonly bool _asPostgres;

    private readonly bool _durable;

    private PostgresCluster(string root, string bin, bool asPostgres, int port, string password, bool durable)
    {
        _durable = durable;
        Root = root;
        _bin = bin;
        _asPostgres = asPostgres;
        Port = port;
        Password = password;
    }

    /// <summary>The folder holding the data directory, the socket and the log.</summary>
    public string Root { get; }

    public string DataDirectory => Path.Combine(Root, "data");

    public int Port { get; }

    /// <summary>The superuser's password: TCP connections authenticate with SCRAM, as a real deployment would.</summary>
    public string Password { get; }

    /// <summary>The cluster of this test process, started on first use.</summary>
    public static Task<PostgresCluster> GetAsync() => Shared.Value;

    /// <summary>A connection string for <paramref name="database"/> without the password (pass it separately, as servers get it).</summary>
    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Database = database, Username = Superuser }.ConnectionString;

    /// <summary>The same with the password in it, for the tests' own look into the database.</summary>
    public string ConnectionStringWithPassword(string database) =>
        new NpgsqlConnectionStringBuilder(ConnectionString(database)) { Password = Password, Pooling = false }.ConnectionString;

    /// <summary>Creates an empty database with a fresh name and returns its name.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using var c = new NpgsqlConnection(ConnectionStringWithPassword("postgres"));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", c);
        await cmd.ExecuteNonQueryAsync();
        return name;
    }

    /// <summary>Stops the cluster at once, as a crash or a kill would (<c>immediate</c>), or cleanly (<c>fast</c>).</summary>
    public Task StopAsync(string mode = "fast") => PgCtlAsync("stop", "-m", mode, "-w");

    /// <summary>Stops a private cluster at the end of a test, whether it is running or not.</summary>
    public async Task TryStopAsync()
    {
        try
        {
            await StopAsync("immediate");
        }
        catch (InvalidOperationException)
        {
            // Already stopped: the test failed while the database was down.
        }
    }

    /// <summary>Starts the stopped cluster again on the same port.</summary>
    public Task StartAgainAsync() => PgCtlAsync("start", "-w", "-t", "60", "-l", Path.Combine(Root, "log"), "-o", ServerFlags(Port, Root, _durable));

    private Task PgCtlAsync(params string[] args) => RunAsync(_bin, _asPostgres, "pg_ctl", ["-D", DataDirectory, .. args]);

    /// <summary>Tests skip the disk flushes (a killed server process still keeps its commits: they are in the OS's cache); the bench keeps them, as production does.</summary>
    private static string ServerFlags(int port, string root, bool durable) =>
        string.Create(CultureInfo.InvariantCulture,
            $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c max_connections=400 -c shared_buffers=128MB{(durable ? "" : " -c fsync=off -c full_page_writes=off")}");

    /// <summary>A cluster of its own, for tests that stop and start the database under running servers; <paramref name="durable"/> flushes commits to disk.</summary>
    public static async Task<PostgresCluster> StartNewAsync(bool durable = false)
    {
        var bin = FindBinaries();
        var asPostgres = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";
        var root = Path.Combine(Path.GetTempPath(), "vorbel-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        if (asPostgres) await RunAsync(null, false, "chown", ["postgres:postgres", root]);
        var password = Guid.NewGuid().ToString("N");
        var pwfile = Path.Combine(root, "pw");
        await File.WriteAllTextAsync(pwfile, password);
        if (asPostgres) await RunAsync(null, false, "chown", ["postgres:postgres", pwfile]);
        await RunAsync(bin, asPostgres, "initdb",
            ["-D", Path.Combine(root, "data"), "-U", Superuser, "--pwfile", pwfile, "--auth-local=trust", "--auth-host=scram-sha-256", "-E", "UTF8", "--no-locale", "-N"]);
        File.Delete(pwfile);

        // A port probed free can be taken before PostgreSQL binds it: try a few.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            try
            {
                await RunAsync(bin, asPostgres, "pg_ctl",
                    ["-D", Path.Combine(root, "data"), "start", "-w", "-t", "60", "-l", Path.Combine(root, "log"), "-o", ServerFlags(port, root, durable)]);
                var cluster = new PostgresCluster(root, bin, asPostgres, port, password, durable);
                cluster.StartWatchdog();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.StopAndDelete();
                return cluster;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                // Try another port.
            }
        }
    }

    /// <summary>Stops the cluster and removes its folder once the test process is gone, however it ended.</summary>
    private void StartWatchdog()
    {
        var pgCtl = Path.Combine(_bin, "pg_ctl");
        var stop = _asPostgres ? $"runuser -u postgres -- '{pgCtl}'" : $"'{pgCtl}'";
        ProcessWatchdog.AfterThisProcess($"{stop} -D '{DataDirectory}' stop -m immediate -w; sleep 1; rm -rf '{Root}'");
    }

    private void StopAndDelete()
    {
        try
        {
            using var p = Process.Start(Start(_bin, _asPostgres, "pg_ctl", ["-D", DataDirectory, "stop", "-m", "immediate", "-w"]));
            p?.WaitForExit(30_000);
            // The last server processes may still be removing their files for a moment after pg_ctl returns.
            using var pause = new ManualResetEventSlim();
            for (var attempt = 0; attempt < 5 && Directory.Exists(Root); attempt++)
            {
                try
                {
                    Directory.Delete(Root, recursive: true);
                }
                catch (IOException) when (attempt < 4)
                {
                    pause.Wait(200);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Best effort at process exit; the folder is in the temporary directory.
        }
    }

    /// <summary>Debian keeps the server binaries in /usr/lib/postgresql/VERSION/bin; the newest installed wins.</summary>
    private static string FindBinaries()
    {
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            var found = Directory.GetDirectories(debian)
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
                .Where(x => File.Exists(Path.Combine(x.Dir, "initdb")) && File.Exists(Path.Combine(x.Dir, "pg_ctl")))
                .OrderByDescending(x => x.Version)
                .Select(x => x.Dir)
                .FirstOrDefault();
            if (found is not null) return found;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        }
        throw new InvalidOperationException(
            "PostgreSQL's initdb and pg_ctl were not found (looked in /usr/lib/postgresql/*/bin and PATH). Install the Debian package postgresql; scripts/test.sh does so when run as root.");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static ProcessStartInfo Start(string? bin, bool asPostgres, string tool, IReadOnlyList<string> args)
    {
        var exe = bin is null ? tool : Path.Combine(bin, tool);
        var psi = asPostgres ? new ProcessStartInfo("runuser") : new ProcessStartInfo(exe);
        if (asPostgres)
        {
            foreach (var a in (string[])["-u", "postgres", "--", exe]) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        // Under runuser the tools start in a folder the postgres user may not read.
        psi.WorkingDirectory = Path.GetTempPath();
        return psi;
    }

    private static async Task RunAsync(string? bin, bool asPostgres, string tool, IReadOnlyList<string> args)
    {
        using var p = Process.Start(Start(bin, asPostgres, tool, args)) ?? throw new InvalidOperationException($"{tool} did not start.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(limit.Token);
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed with exit code {p.ExitCode}: {await stderr} {await stdout}");
        }
    }
}
