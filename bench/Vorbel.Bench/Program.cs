/*
 * Runs the benchmark suites in turn and prints their rows as one Markdown table. Suites pairs each
 * name with a delegate; Main calls those selected, collects the rows and hands them to Print. A
 * suite that throws becomes a failed row, so the later ones still run. Suites that write files get
 * their own subfolders of one work folder, removed at the end.
 */
using System.Globalization;

namespace Vorbel.Bench;

/// <summary>Runs every benchmark and prints one table: figure, baseline, ratio, target, met.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The first argument selects a single suite by name, ignoring case; without it all run.
        var only = args.Length > 0 ? args[0] : null;
        var rows = new List<BenchRow>();
        var work = Path.Combine(Path.GetTempPath(), "vorbel-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            foreach (var (name, run) in Suites(work))
            {
                if (only is not null && !name.Equals(only, StringComparison.OrdinalIgnoreCase)) continue;
                // Progress goes to standard error, so redirected standard output holds just the
                // table.
                Console.Error.WriteLine($"running {name} ...");
                try { rows.AddRange(await run()); }
                catch (Exception ex) { rows.Add(new BenchRow(name + " (failed: " + ex.Message + ")", double.NaN, double.NaN, "", "", false)); }
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Print(rows);
        // One unmet row, a failed suite's included, makes the exit code 1.
        return rows.All(r => r.Met) ? 0 : 1;
    }

    /// <summary>
    /// Yields delegates, so a suite that is filtered out does no work.
    /// </summary>
    private static IEnumerable<(string Name, Func<Task<IReadOnlyList<BenchRow>>> Run)> Suites(string work)
    {
        yield return ("engine", () => Task.FromResult(EngineBench.Run()));
        yield return ("bundles", () => Task.FromResult(BundleBench.Run(Path.Combine(work, "bundles"))));
        yield return ("collections", () => Task.FromResult(CollectionBench.Run(Path.Combine(work, "collections"))));
        yield return ("stage", () => Task.FromResult(StageBench.Run(Path.Combine(work, "stage"))));
        yield return ("window", () => Task.FromResult(WindowBench.Run()));
        yield return ("server", ServerBench.RunAsync);
        yield return ("scaleout", ScaleOutBench.RunAsync);
        yield return ("hardening", HardeningBench.RunAsync);
        yield return ("results", () => Task.FromResult(ResultsBench.Run()));
        yield return ("quiz", () => Task.FromResult(QuizBench.Run()));
        yield return ("vision", () => Task.FromResult(VisionBench.Run(Path.Combine(work, "vision"))));
        yield return ("camera-window", () => Task.FromResult(CameraWindowBench.Run(Path.Combine(work, "camera-window"))));
    }

    private static void Print(List<BenchRow> rows)
    {
        // Whole numbers from 100 up, otherwise at most three decimals: 123.4 gives 123, 0.12345
        // gives 0.123.
        string F(double v) => double.IsNaN(v) ? "-" : v.ToString(v >= 100 ? "0" : "0.###", CultureInfo.InvariantCulture);
        Console.WriteLine("| figure | value | baseline (same run) | ratio | target | met |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Figure} | {F(r.Value)} {r.Unit} | {F(r.Baseline)} {(double.IsNaN(r.Baseline) ? "" : r.Unit)} | {F(r.Ratio)} | {r.Target} | {(r.Met ? "yes" : "NO")} |");
    }
}
