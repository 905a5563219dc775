using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.RESTFull;

namespace Vorbel.Bench;

/// <summary>
/// The quiz history with 10,000 answer records: grouping them into runs and building the list
/// (until its entries are live), beside reading the same JSON alone in the same run; then the cost
/// of a headless frame plus layout with that list on screen, beside the same frame with an empty list.
/// </summary>
public static class ResultsBench
{
    private const int Records = 10_000;

    public static IReadOnlyList<BenchRow> Run()
    {
        var rows = new List<BenchRow>();
        // A quiz has 8 questions, so a real history of 10,000 answers is 1,250 runs; one answer per run is the worst case.
        foreach (var perRun in new[] { 8, 1 })
        {
            var json = HistoryJson(Records, perRun);
            double ParseOnce()
            {
                var list = new List<QuizHistoryDataClass.QuizHistory>();
                var sw = Stopwatch.StartNew();
                JsonRecords.PopulateList(json, list);
                return sw.Elapsed.TotalMilliseconds;
            }

            using var host = new HeadlessHost();
            ResultsTemplates.Register(host.Resources);
            host.RegisterScene(0, "history", BuildScene);
            host.LoadSceneNow(0);
            host.Step();
            var controller = host.ActiveScene!.FindComponent<QuizHistoryController>()!;

            double BuildOnce()
            {
                // Each build starts from an empty list; clearing the last one is not part of the figure.
                host.Run(controller.ClearQuizHistoryItems);
                host.Step();
                GC.Collect();
                var sw = Stopwatch.StartNew();
                host.Run(() =>
                {
                    controller._QuizHistoryDataClass.quizHistory.Clear();
                    JsonRecords.PopulateList(json, controller._QuizHistoryDataClass.quizHistory);
                    controller.SortUserQuizHistory();
                    controller.PopulateQuizHistoryItems();
                });
                host.Step(); // the entries start
                return sw.Elapsed.TotalMilliseconds;
            }

            // Reading alone and building are measured in turns, so that both see the same machine.
            var (parse, build) = MedianPair(11, ParseOnce, BuildOnce);
            var entries = controller.quizHistoryItemHolder!.ChildCount;
            if (entries != Records / perRun) throw new InvalidOperationException($"Expected {Records / perRun} entries, found {entries}.");
            rows.Add(new BenchRow($"history: group + build list, {Records:N0} records in {entries:N0} runs (vs. JSON read alone)",
                build, parse, "ms", "≤ 5× the JSON read", build <= 5 * parse));

            GC.Collect();
            var full = FrameMs(host, out var p99, out var worst);
            host.Run(controller.ClearQuizHistoryItems);
            host.Step();
            GC.Collect();
            var empty = FrameMs(host, out _, out _);
            rows.Add(new BenchRow(
                $"history: headless frame + layout, {entries:N0} entries on screen, p99 (mean {full.ToString("0.##", CultureInfo.InvariantCulture)}, worst {worst.ToString("0.##", CultureInfo.InvariantCulture)} ms; vs. p99 with an empty list)",
                p99, empty, "ms", "p99 < 16 ms CPU per frame", p99 < 16));
        }
        return rows;
    }

    /// <summary>Frame times over 600 frames with the list scrolled a little every frame: the mean, the 99th percentile and the worst.</summary>
    private static double FrameMs(HeadlessHost host, out double p99, out double worst)
    {
        var scroll = host.ActiveScene!.FindComponent<ScrollView>()!;
        for (var i = 0; i < 30; i++) Frame(host, scroll, i);
        const int frames = 600;
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            Frame(host, scroll, i);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var mean = times.Average();
        Array.Sort(times);
        p99 = times[(int)(frames * 0.99) - 1];
        worst = times[^1];
        return mean;
    }

    private static void Frame(HeadlessHost host, ScrollView scroll, int i)
    {
        scroll.ScrollBy(i % 2 == 0 ? 37 : -11);
        host.RunFrame(1f / 60f);
        UiLayout.Compute(host.ActiveScene!, host.CanvasSize);
    }

    private static void BuildScene(Scene scene)
    {
        var canvas = scene.Create("Canvas");
        var screen = scene.Create("QuizHistoryScreen", canvas);
        var scrollObject = scene.Create("HistoryScroll", screen);
        scrollObject.Rect = RectLayout.Fill(0, 120, 0, 100);
        scrollObject.AddComponent<ScrollView>();
        var holder = scene.Create("HistoryContent", scrollObject);
        holder.AddComponent<VerticalLayout>();
        var board = scene.Create("QuizSubmissionScreen", canvas);
        var boardContent = scene.Create("LeaderboardContent", board);
        boardContent.AddComponent<QuizSubmissionsController>();
        screen.AddComponent<QuizHistoryController>(c => c.quizHistoryItemHolder = holder);
    }

    private static string HistoryJson(int records, int perRun)
    {
        var sb = new StringBuilder(records * 160);
        sb.Append('[');
        var start = new DateTime(2023, 5, 17, 14, 3, 9, DateTimeKind.Unspecified);
        for (var i = 0; i < records; i++)
        {
            var run = i / perRun;
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"quizId\":{1000 + (run % 7)},\"name\":\"Kvíz {run % 7}\",\"points\":\"{i % 4}\",\"time\":\"{i % 30}\",");
            sb.Append(CultureInfo.InvariantCulture, $"\"createDate\":\"{start.AddMinutes(run):yyyy-MM-ddTHH:mm:ss}\",\"token\":\"run-{run:D6}-{run * 7919 % 100_003:X}\"}}");
        }
        sb.Append(']');
        return sb.ToString();
    }

    /// <summary>
    /// The medians of two measurements taken in turns, each run started on a collected heap so that
    /// one run's garbage is not billed to the next.
    /// </summary>
    private static (double A, double B) MedianPair(int times, Func<double> a, Func<double> b)
    {
        var first = new double[times];
        var second = new double[times];
        for (var i = 0; i < times; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            first[i] = a();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            second[i] = b();
        }
        Array.Sort(first);
        Array.Sort(second);
        return (first[times / 2], second[times / 2]);
    }
}
