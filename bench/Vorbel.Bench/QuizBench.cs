using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.RESTFull;
using Vorbel.Scenes;

namespace Vorbel.Bench;

/// <summary>
/// The question countdown on the real question screen (the guest quiz scene, which needs no
/// backend): what it adds to a frame, what one of its steps costs beside an empty frame, and how
/// late the shown whole seconds are against the stopwatch over a 60-second question driven frame
/// by frame, at a steady 60 fps and with uneven frame lengths.
/// </summary>
public static class QuizBench
{
    private const string Question = "Canvas/UI/Screens/MainQuizScreen/";

    public static IReadOnlyList<BenchRow> Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "vorbel-quizbench-" + Environment.ProcessId);
        try
        {
            var rows = new List<BenchRow>();
            rows.AddRange(FrameCost(root));
            rows.Add(Drift(root, "steady 60 fps", _ => 1f / 60f));
            var random = new Random(20261223);
            rows.Add(Drift(root, "uneven frames of 8 to 50 ms", _ => (8 + (random.NextSingle() * 42)) / 1000f));
            return rows;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static HeadlessHost NewHost(string root)
    {
        var folder = Path.Combine(root, Guid.NewGuid().ToString("N"));
        var platform = new PlatformServices
        {
            IsDevelopmentRun = true,
            ConfigPath = Path.Combine(folder, "config"),
            PersistentDataPath = Path.Combine(folder, "data"),
        };
        Directory.CreateDirectory(platform.ConfigPath);
        Directory.CreateDirectory(platform.PersistentDataPath);
        var host = new HeadlessHost(platform, new ResourceStore());
        // The question screen sends nothing; should anything try, it meets a closed port.
        var closed = ClosedPortAddress();
        RESTClient.SetDefaultOptions(host, new RESTClientOptions { ApiBaseAddress = closed, BundleBaseAddress = closed + "assetbundles/" });
        AppScenes.RegisterAll(host);
        host.RegisterScene(99, "Empty", _ => { });
        return host;
    }

    /// <summary>Lays out a one-question quiz with the given limit in the guest scene and waits out the cover.</summary>
    private static GuestQuestionController OpenQuestion(HeadlessHost host, int limitSeconds)
    {
        host.LoadSceneNow(5);
        host.Step(30);
        var flow = host.ActiveScene!.FindComponent<GuestQuizController>()!;
        var json = "[{\"id\": 1, \"customId\": {\"id\": 9}, \"questionTitle\": \"Mérés\", \"time\": \""
            + limitSeconds.ToString(CultureInfo.InvariantCulture)
            + "\", \"points\": \"10\", \"answers\": [{\"id\": 2, \"answer\": \"A\", \"correct\": true}, {\"id\": 3, \"answer\": \"B\", \"correct\": false}]}]";
        host.Run(() =>
        {
            flow.SetQuizData(json);
            host.ActiveScene!.FindComponent<UISystem>()!.SwitchScreen("MainQuizScreen");
        });
        var cover = host.ActiveScene!.Find(Question + "AnswerCover")!;
        while (cover.ActiveSelf) host.Step();
        return flow._GuestQuestionController!;
    }

    private static double MicrosPerFrame(HeadlessHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) host.RunFrame(1f / 60f);
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    private static IEnumerable<BenchRow> FrameCost(string root)
    {
        using var host = NewHost(root);
        const int frames = 20_000;
        var engine = OpenQuestion(host, 1_000_000);
        MicrosPerFrame(host, 2_000);
        var running = Median(Enumerable.Range(0, 5).Select(_ => MicrosPerFrame(host, frames)));
        host.Run(engine.StopTimer);
        MicrosPerFrame(host, 2_000);
        var stopped = Median(Enumerable.Range(0, 5).Select(_ => MicrosPerFrame(host, frames)));

        // One step of the countdown routine by itself (stopwatch read, single-precision sums, label text).
        var step = engine.QuestionCountdown(1_000_000);
        step.MoveNext();
        double StepCost()
        {
            const int steps = 200_000;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < steps; i++) step.MoveNext();
            return sw.Elapsed.TotalMilliseconds * 1000.0 / steps;
        }
        StepCost();
        var oneStep = Median(Enumerable.Range(0, 5).Select(_ => StepCost()));

        host.LoadSceneNow(99);
        MicrosPerFrame(host, 2_000);
        var empty = Median(Enumerable.Range(0, 5).Select(_ => MicrosPerFrame(host, frames)));

        return
        [
            new BenchRow("question screen frame with the countdown running (baseline: countdown stopped)", running, stopped, "µs",
                "≤ baseline + 10 µs", running <= stopped + 10),
            new BenchRow("one question countdown step (baseline: an empty scene's frame)", oneStep, empty, "µs",
                "≤ 2 × an empty frame", oneStep <= 2 * empty),
        ];
    }

    /// <summary>
    /// Runs a 60-second question to its end with the given frame lengths and measures, for each of the
    /// 60 changes of the shown second, how long after the stopwatch passed that second the label
    /// showed it, in frames of the frame that showed it. A frame whose label disagrees with the
    /// stopwatch read in that frame counts as a whole frame late on its own.
    /// </summary>
    private static BenchRow Drift(string root, string what, Func<int, float> frameLength)
    {
        using var host = NewHost(root);
        const int limit = 60;
        OpenQuestion(host, limit);
        var timer = host.ActiveScene!.Find(Question + "TimerBadge/QuestionTimerText")!.GetComponent<Label>()!;
        var start = host.Monotonic.NowTicks;
        var shown = limit;
        var worst = 0.0;
        var mismatches = 0;
        var changes = 0;
        for (var frame = 1; frame < 100_000 && host.ActiveScene.FindComponent<UISystem>()!.activeModalWindow?.IsOn != true; frame++)
        {
            var length = frameLength(frame);
            host.FrameSeconds = length;
            host.Step();
            var elapsedMs = (host.Monotonic.NowTicks - start) / TimeSpan.TicksPerMillisecond;
            var label = int.Parse(timer.Text.TrimEnd('\''), CultureInfo.InvariantCulture);
            var ideal = Math.Max(0, (int)Math.Floor(limit - (elapsedMs / 1000.0)));
            if (label != ideal && elapsedMs < limit * 1000) mismatches++;
            if (label == shown) continue;
            // The stopwatch passed the second that the label now shows (limit − label) this long ago.
            for (var s = shown - 1; s >= label; s--)
            {
                var passedAtMs = (limit - (s + 1)) * 1000.0;
                var lateMs = elapsedMs - passedAtMs;
                worst = Math.Max(worst, lateMs / (length * 1000.0));
                changes++;
            }
            shown = label;
        }
        var framesLate = Math.Max(worst, mismatches > 0 ? 1 + mismatches : 0);
        return new BenchRow($"shown second behind the stopwatch, 60 s question, {what} ({changes} changes, {mismatches} disagreeing frames)",
            framesLate, double.NaN, "frames", "never more than 1 frame late", framesLate <= 1.0);
    }

    private static string ClosedPortAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}
