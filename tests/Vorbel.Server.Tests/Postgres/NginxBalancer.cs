using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorbel.Server.Tests.Postgres;

/// <summary>
/// Debian's nginx in front of server instances, as docs/deploy.md sets it up: round robin over their API ports and their
/// bundle ports, a failed connection retried on the next instance, the pupil's address passed on in X-Forwarded-For.
/// No kept-alive connections to the instances: a kept connection to an instance that has died would fail a submit that
/// never reached any instance (nginx does not resend a POST once written), so each request connects afresh.
/// Runs from a temporary prefix on free loopback ports; missing nginx fails the test with what to install.
/// </summary>
public sealed class NginxBalancer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    private NginxBalancer(Process process, string prefix, Uri api, Uri bundles)
    {
        _process = process;
        _prefix = prefix;
        Api = api;
        Bundles = bundles;
    }

    /// <summary>"http://127.0.0.1:PORT/", the API through the balancer.</summary>
    public Uri Api { get; }

    /// <summary>"http://127.0.0.1:PORT/assetbundles/", the bundle store through the balancer.</summary>
    public Uri Bundles { get; }

    public static async Task<NginxBalancer> StartAsync(IReadOnlyList<(Uri Api, Uri Bundles)> instances)
    {
        var nginx = new[] { "/usr/sbin/nginx" }.Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "nginx")))
            .FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx was not found (/usr/sbin/nginx or PATH). Install the Debian package nginx-light; scripts/test.sh does so when run as root.");
        var prefix = Path.Combine(Path.GetTempPath(), "vorbel-nginx-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        var apiPort = FreePort();
        var bundlePort = FreePort();
        await File.WriteAllTextAsync(Path.Combine(prefix, "nginx.conf"), Config(prefix, apiPort, bundlePort, instances));

        var psi = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in (string[])["-p", prefix + "/", "-c", Path.Combine(prefix, "nginx.conf"), "-g", "daemon off;"]) psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("nginx did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        var balancer = new NginxBalancer(process, prefix, new Uri($"http://127.0.0.1:{apiPort}/"), new Uri($"http://127.0.0.1:{bundlePort}/assetbundles/"));
        // Should the test process die before disposing it, the master and its workers go with it (nginx stops on SIGTERM);
        // the process is checked to be this very nginx first, in case its number was given to another since.
        ProcessWatchdog.AfterThisProcess(string.Create(CultureInfo.InvariantCulture, $"grep -qaF '{prefix}' /proc/{process.Id}/cmdline && kill {process.Id}; sleep 1; rm -rf '{prefix}'"));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!await AcceptsAsync(apiPort) || !await AcceptsAsync(bundlePort))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                await balancer.DisposeAsync();
                throw new InvalidOperationException("nginx did not come up: " + (process.HasExited ? await errors : "no answer within 30 s"));
            }
            await Task.Delay(50);
        }
        return balancer;
    }

    /// <summary>The configuration of docs/deploy.md with the test's ports and folders.</summary>
    public static string Config(string prefix, int apiPort, int bundlePort, IReadOnlyList<(Uri Api, Uri Bundles)> instances)
    {
        var sb = new StringBuilder();
        // nginx started by root drops its workers to "nobody", which may not read a temporary folder; keep them as the caller.
        if (Environment.UserName == "root") sb.AppendLine("user root;");
        sb.AppendLine(CultureInfo.InvariantCulture, $"pid {prefix}/nginx.pid;");
        sb.AppendLine(CultureInfo.InvariantCulture, $"error_log {prefix}/logs/error.log warn;");
        sb.AppendLine("worker_processes auto;");
        sb.AppendLine("events { worker_connections 4096; }");
        sb.AppendLine("http {");
        sb.AppendLine("    access_log off;");
        sb.AppendLine(CultureInfo.InvariantCulture, $"    client_body_temp_path {prefix}/temp/body;");
        sb.AppendLine(CultureInfo.InvariantCulture, $"    proxy_temp_path {prefix}/temp/proxy;");
        foreach (var (name, pick) in new (string, Func<(Uri Api, Uri Bundles), Uri>)[] { ("vorbel_api", i => i.Api), ("vorbel_bundles", i => i.Bundles) })
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"    upstream {name} {{");
            foreach (var i in instances) sb.AppendLine(CultureInfo.InvariantCulture, $"        server 127.0.0.1:{pick(i).Port} max_fails=1 fail_timeout=5s;");
            sb.AppendLine("    }");
        }
        foreach (var (port, upstream) in new[] { (apiPort, "vorbel_api"), (bundlePort, "vorbel_bundles") })
        {
            sb.AppendLine("    server {");
            sb.AppendLine(CultureInfo.InvariantCulture, $"        listen 127.0.0.1:{port} backlog=4096;");
            sb.AppendLine("        location / {");
            sb.AppendLine(CultureInfo.InvariantCulture, $"            proxy_pass http://{upstream};");
            sb.AppendLine("            proxy_set_header Host $host;");
            sb.AppendLine("            proxy_set_header X-Forwarded-For $remote_addr;");
            sb.AppendLine("            proxy_next_upstream error timeout;");
            sb.AppendLine("            proxy_connect_timeout 2s;");
            sb.AppendLine("        }");
            sb.AppendLine("    }");
        }
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static async Task<bool> AcceptsAsync(int port)
    {
        using var c = new TcpClient();
        try
        {
            await c.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
        try
        {
            Directory.Delete(_prefix, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temporary folder.
        }
    }
}
