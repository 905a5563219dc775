/*
 * Launches a separate message bus, and on request a keyring service attached to it, for tests that
 * need the real thing. StartAsync makes the folder, starts the bus and then the keyring, which
 * needs the Address the bus printed. The bus detaches itself and is tracked by process id, while
 * the keyring stays a child tracked by its Process object. DisposeAsync ends the keyring first,
 * then the bus, then deletes the folder. The two fact attributes skip their tests where the
 * programs are missing.
 */
using System.Diagnostics;

namespace Vorbel.App.Tests.TestSupport;

/// <summary>
/// A private D-Bus session bus in a temporary folder (a real dbus-daemon with no activatable
/// services), optionally with a real GNOME Keyring daemon serving org.freedesktop.secrets on it, its
/// keyring files in the same folder. Everything it started is ended, by process id, on dispose.
/// </summary>
public sealed class PrivateSessionBus : IAsyncDisposable
{
    private readonly List<Process> _processes = [];
    /// <summary>
    /// Zero until the bus has reported its id; DisposeAsync then has no bus process to end.
    /// </summary>
    private int _daemonPid;

    private PrivateSessionBus(string root) => Root = root;

    public string Root { get; }
    public string Address { get; private set; } = "";

    public static bool DaemonInstalled => FindOnPath("dbus-daemon") is not null;
    public static bool KeyringInstalled => DaemonInstalled && FindOnPath("gnome-keyring-daemon") is not null;

    /// <summary>
    /// On return Address is set and, if asked for, the keyring process has been started and given
    /// its password. The caller owns the result and must dispose it.
    /// </summary>
    public static async Task<PrivateSessionBus> StartAsync(bool withKeyring)
    {
        // The id is cut to 12 characters, which helps keep the socket path under the limit of
        // roughly a hundred bytes that Unix sockets have.
        var root = Path.Combine(Path.GetTempPath(), "vorbel-bus", Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        var bus = new PrivateSessionBus(root);
        try
        {
            await bus.StartDaemonAsync().ConfigureAwait(false);
            if (withKeyring) bus.StartKeyring();
            return bus;
        }
        catch
        {
            // The caller never receives the bus when starting fails, so whatever already runs has
            // to be ended here.
            await bus.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task StartDaemonAsync()
    {
        var config = Path.Combine(Root, "bus.conf");
        // The policy lets a client own any name, which the keyring needs to claim its service
        // name.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(Root, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("--config-file=" + config);
        // The started process exits once the real bus runs in the background, so its own id is of
        // no use for ending the bus later.
        psi.ArgumentList.Add("--fork");
        psi.ArgumentList.Add("--print-address=1");
        psi.ArgumentList.Add("--print-pid=1");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start.");
        // Address and id share standard output, one line each, and are read in that order. A
        // missing line becomes an empty address or id 0, which the check below rejects.
        Address = (await p.StandardOutput.ReadLineAsync().ConfigureAwait(false))?.Trim() ?? "";
        _daemonPid = int.Parse((await p.StandardOutput.ReadLineAsync().ConfigureAwait(false))?.Trim() ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        // Waits for the launching process, not for the bus itself, which keeps running.
        await p.WaitForExitAsync().ConfigureAwait(false);
        if (Address.Length == 0 || _daemonPid == 0) throw new InvalidOperationException("dbus-daemon gave no address.");
    }

    private void StartKeyring()
    {
        var home = Path.Combine(Root, "home");
        var runtime = Path.Combine(Root, "run");
        Directory.CreateDirectory(Path.Combine(home, "data"));
        Directory.CreateDirectory(runtime);
        // A runtime directory is expected to be accessible to its owner alone.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo("gnome-keyring-daemon")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "--foreground", "--unlock", "--components=secrets" }) psi.ArgumentList.Add(a);
        // These variables attach the keyring to this bus and keep its files under Root, away from
        // the session and keyrings of the user running the tests.
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("gnome-keyring-daemon did not start.");
        // Recorded before the password is written, so a failing write still leads to the process
        // being killed through StartAsync's cleanup.
        _processes.Add(p);
        p.StandardInput.Write("vorbel-test-keyring");
        // With --unlock the password is read from standard input; closing the stream marks its
        // end.
        p.StandardInput.Close();
    }

    /// <summary>
    /// Waits for the processes to exit before deleting the folder, since they keep files and a
    /// socket there. A process that has already gone is accepted, and a folder that cannot be
    /// deleted is left behind.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var p in _processes)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync().ConfigureAwait(false);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        if (_daemonPid > 0)
        {
            try
            {
                // Throws ArgumentException when no process has this id any more, which the catch
                // below takes as already ended.
                using var daemon = Process.GetProcessById(_daemonPid);
                daemon.Kill();
                await daemon.WaitForExitAsync().ConfigureAwait(false);
            }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Returns the first match in PATH order, or null. The name is tried as given, with no
    /// extension added.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A fact that needs a dbus-daemon on this machine.</summary>
public sealed class NeedsDBusFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes the runner report the test as skipped, with this reason, instead of
    /// running it.
    /// </summary>
    public NeedsDBusFactAttribute()
    {
        if (!PrivateSessionBus.DaemonInstalled) Skip = "dbus-daemon is not installed here.";
    }
}

/// <summary>A fact that needs dbus-daemon and gnome-keyring-daemon on this machine.</summary>
public sealed class NeedsSecretServiceFactAttribute : FactAttribute
{
    public NeedsSecretServiceFactAttribute()
    {
        if (!PrivateSessionBus.KeyringInstalled) Skip = "gnome-keyring-daemon is not installed here (apt-get install gnome-keyring).";
    }
}
