using System.Diagnostics;
using System.Globalization;

namespace Vorbel.Bench;

/// <summary>
/// How busy the machine and some processes were over a stretch of a benchmark, from /proc on Linux (NaN elsewhere).
/// Load figures on a shared machine mean little without it: several server processes, PostgreSQL, nginx and the
/// clients all share one machine's cores here.
/// </summary>
internal sealed class CpuUse
{
    private readonly long _machineTotal, _machineIdle;
    private readonly Dictionary<int, TimeSpan> _processes = [];
    private readonly Dictionary<string, long> _byName;
    private readonly long _start = Stopwatch.GetTimestamp();

    private CpuUse(IEnumerable<Process> processes)
    {
        (_machineTotal, _machineIdle) = ReadMachine();
        foreach (var p in processes) _processes[p.Id] = ProcessTime(p);
        _byName = TicksByName();
    }

    /// <summary>
    /// Cores used on average since the start by all processes of each program name ("postgres", "nginx"), from the
    /// same clock ticks as the machine's total. Processes that ended in between are not counted.
    /// </summary>
    public IReadOnlyDictionary<string, double> CoresByName()
    {
        var (total, _) = ReadMachine();
        var now = TicksByName();
        var span = total - _machineTotal;
        return now.ToDictionary(kv => kv.Key, kv => span > 0 ? (double)(kv.Value - _byName.GetValueOrDefault(kv.Key)) / span * Environment.ProcessorCount : double.NaN);
    }

    public static CpuUse Start(params IEnumerable<Process> processes) => new(processes);

    /// <summary>Share of all cores busy since the start (0–100), and the cores each process used on average.</summary>
    public (double MachineBusyPercent, IReadOnlyDictionary<int, double> CoresByProcess) Stop(IEnumerable<Process> processes)
    {
        var (total, idle) = ReadMachine();
        var busy = total > _machineTotal ? 100.0 * ((total - _machineTotal) - (idle - _machineIdle)) / (total - _machineTotal) : double.NaN;
        var wall = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        var cores = new Dictionary<int, double>();
        foreach (var p in processes)
        {
            if (_processes.TryGetValue(p.Id, out var before)) cores[p.Id] = (ProcessTime(p) - before).TotalSeconds / wall;
        }
        return (busy, cores);
    }

    public static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
        catch (UnauthorizedAccessException)
        {
            return "?";
        }
    }

    private static TimeSpan ProcessTime(Process p)
    {
        try
        {
            p.Refresh();
            return p.HasExited ? TimeSpan.Zero : p.TotalProcessorTime;
        }
        catch (InvalidOperationException)
        {
            return TimeSpan.Zero;
        }
    }

    private static Dictionary<string, long> TicksByName()
    {
        var sums = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!Directory.Exists("/proc")) return sums;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            try
            {
                // "pid (comm) state ppid ..."; utime and stime are the 14th and 15th fields.
                var line = File.ReadAllText(Path.Combine(dir, "stat"));
                var open = line.IndexOf('(', StringComparison.Ordinal);
                var close = line.LastIndexOf(')');
                var name = line[(open + 1)..close];
                var rest = line[(close + 2)..].Split(' ');
                sums[name] = sums.GetValueOrDefault(name) + long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                // The process ended while it was being read.
            }
        }
        return sums;
    }

    private static (long Total, long Idle) ReadMachine()
    {
        try
        {
            // First line: "cpu user nice system idle iowait irq softirq steal ..." in clock ticks.
            var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Take(8)
                .Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
            return (fields.Sum(), fields[3] + fields[4]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return (0, 0);
        }
    }
}
