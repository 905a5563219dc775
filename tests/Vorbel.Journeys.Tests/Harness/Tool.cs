/*
 * Starts a command-line program, collects both of its output streams and returns them with the
 * exit code. A non-zero exit code is a normal result that the caller judges; only a failed start
 * or a timeout throws.
 */
using System.Diagnostics;
using System.Text;

namespace Vorbel.Journeys.Tests.Harness;

/// <summary>Runs a short command-line tool (xdotool, Xvfb checks) and returns what it printed.</summary>
public static class Tool
{
    public sealed record Output(int ExitCode, string Text, string Errors);

    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    public static async Task<Output> RunAsync(string file, IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 15000)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These entries are added to the environment inherited from the test process, replacing
        // variables of the same name.
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(file + " did not start.");
        // Both reads start before the wait: a child that fills an undrained pipe would block and
        // never exit.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree is killed, since a surviving child process would outlive the test
            // step.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', psi.ArgumentList)} did not finish within {timeoutMs} ms.");
        }
        return new Output(p.ExitCode, await o, await e);
    }

    /// <summary>A command line for messages.</summary>
    public static string Describe(string file, IEnumerable<string> args)
    {
        var sb = new StringBuilder(file);
        // Quotes are for the reader only: the argument "a b" appears as 'a b', and quotes inside
        // it are not escaped.
        foreach (var a in args) sb.Append(' ').Append(a.Contains(' ') ? "'" + a + "'" : a);
        return sb.ToString();
    }
}
