using System.Diagnostics;
using System.Globalization;

namespace Vorbel.Server.Tests;

/// <summary>
/// A small shell loop that outlives this process: once the test process is gone (ended, crashed or killed), it runs a
/// clean-up command, so no run leaves a database server, a balancer or their files behind.
/// </summary>
public static class ProcessWatchdog
{
    /// <param name="cleanUp">A shell command; every path in it is one this code made (no input reaches it).</param>
    public static void AfterThisProcess(string cleanUp)
    {
        var script = string.Create(CultureInfo.InvariantCulture,
            $"exec </dev/null >/dev/null 2>&1; while kill -0 {Environment.ProcessId}; do sleep 1; done; {cleanUp}");
        var psi = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["sh", "-c", script]) psi.ArgumentList.Add(a);
        using var _ = Process.Start(psi);
    }
}
