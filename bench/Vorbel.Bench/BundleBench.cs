using System.Diagnostics;
using System.IO.Compression;
using Vorbel.Content;
using Vorbel.Engine;

namespace Vorbel.Bench;

/// <summary>
/// Loading the quiz collection's bundle (open, take every template, close keeping them) beside the
/// floor any loader pays: opening the same archive and unpacking every entry's bytes. The two are
/// measured in turns within one loop, so a busy machine slows both alike. The app opens the same
/// bundle for every load, so the repeated load is the one that counts; the first load in a process,
/// which parses the glTF file, is shown beside it. Last, the content tool's start-up pass over a
/// store that is already up to date.
/// </summary>
public static class BundleBench
{
    public static IReadOnlyList<BenchRow> Run(string workFolder)
    {
        var store = Path.Combine(workFolder, "bundle-bench-store");
        ContentBuilder.BuildAll(store);
        var path = Path.Combine(store, DemoCollections.Quiz + "a");
        var registry = new BundleComponentRegistry();

        void Load()
        {
            var bundle = ContentBundle.LoadFromFile(path, registry) ?? throw new InvalidOperationException(ContentBundle.LastError);
            if (bundle.LoadAllAssets().Count != 8) throw new InvalidOperationException("the quiz bundle lost templates");
            bundle.Unload(keepLoadedObjects: true);
        }
        void ColdLoad()
        {
            ContentBundle.ClearCaches();
            Load();
        }
        void Raw()
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var zip = new ZipArchive(fs, ZipArchiveMode.Read);
            foreach (var e in zip.Entries)
            {
                var bytes = new byte[e.Length];
                using var s = e.Open();
                s.ReadExactly(bytes);
            }
        }

        var (load, raw) = MeasurePair(Load, Raw, warmup: 1000, runs: 1000);
        var (cold, rawForCold) = MeasurePair(ColdLoad, Raw, warmup: 30, runs: 100);
        var (upToDate, _) = MeasurePair(() =>
        {
            if (ContentBuilder.BuildAll(store).Count != 0) throw new InvalidOperationException("an up-to-date store was rebuilt");
        }, () => { }, warmup: 3, runs: 20);

        return
        [
            new BenchRow("bundle load mat_all_new (open + take all + close), median, vs raw unzip of every entry", load, raw, "µs", "within 3x of raw unzip", load <= 3 * raw),
            new BenchRow("bundle first load mat_all_new (caches cleared: index and glTF parsed), median, vs raw unzip", cold, rawForCold, "µs", "first open in a process < 50 ms", cold < 50_000),
            new BenchRow("content BuildAll on an up-to-date store (3 collections x 6 platforms), median", upToDate / 1000, double.NaN, "ms", "< 250 ms", upToDate / 1000 < 250),
        ];
    }

    /// <summary>Median microseconds of one call of each, the two called in turns.</summary>
    internal static (double A, double B) MeasurePair(Action a, Action b, int warmup, int runs)
    {
        for (var i = 0; i < warmup; i++) { a(); b(); }
        var sa = new double[runs];
        var sb = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var t = Stopwatch.GetTimestamp();
            a();
            sa[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            t = Stopwatch.GetTimestamp();
            b();
            sb[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        Array.Sort(sa);
        Array.Sort(sb);
        return (sa[runs / 2], sb[runs / 2]);
    }
}
