using System.Diagnostics;
using Raylib_cs;
using Vorbel.Desktop;
using Vorbel.Desktop.Demo;
using Vorbel.Engine;

namespace Vorbel.Bench;

/// <summary>
/// Process CPU time per frame of the desktop window at 60 frames a second: the demo scene (and its AR
/// view) beside an empty raylib frame measured in the same window and run. Needs a display
/// (DISPLAY); without one every figure is NaN and no target is met. Prints nothing.
/// </summary>
public static class WindowBench
{
    private const int Warmup = 30;
    private const int Frames = 60;
    private const int Rounds = 7;

    public static IReadOnlyList<BenchRow> Run()
    {
        const string Target = "≤ 2× empty frame";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            return
            [
                new BenchRow("window frame CPU, demo scene (no display)", double.NaN, double.NaN, "ms", Target, false),
                new BenchRow("window frame CPU, demo AR view (no display)", double.NaN, double.NaN, "ms", Target, false),
            ];
        }

        using var host = new EngineHost(new EngineOptions { Platform = new PlatformServices { IsDevelopmentRun = false } });
        var tracker = new SimulatedTracker();
        DemoScene.Register(host, 0, stageIndex: 1);
        DemoStageScene.Register(host, 1, tracker, backTo: 0);
        using var window = new WindowHost(host, 0, new DesktopOptions(), tracker: tracker);
        if (window.Open() != 0)
            return [new BenchRow("window frame CPU (window did not open)", double.NaN, double.NaN, "ms", Target, false)];
        try
        {
            // Rounds alternate between the empty frame and the scene, so that a busy machine weighs on both alike.
            for (var i = 0; i < Warmup; i++) window.Step();
            var (demo, empty) = Compare(() => window.Step());
            var demoAlloc = Allocated(() => window.Step());

            host.LoadSceneNow(1);
            for (var i = 0; i < Warmup; i++) window.Step();
            var (stage, emptyToo) = Compare(() => window.Step());

            return
            [
                new BenchRow("window frame CPU, demo scene (540x960, 60 fps)", demo, empty, "ms", Target, demo <= 2 * empty),
                new BenchRow("window frame CPU, demo AR view (540x960, 60 fps)", stage, emptyToo, "ms", Target, stage <= 2 * emptyToo),
                new BenchRow("managed bytes allocated per frame, demo scene", demoAlloc, Allocated(EmptyFrame), "B", "≤ 256 B/frame", demoAlloc <= 256),
            ];
        }
        finally
        {
            window.Close();
        }
    }

    /// <summary>Median over rounds of the CPU time per frame of <paramref name="frame"/> and of an empty frame.</summary>
    private static (double Frame, double Empty) Compare(Action frame)
    {
        var a = new double[Rounds];
        var b = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            a[r] = Measure(frame);
            b[r] = Measure(EmptyFrame);
        }
        Array.Sort(a);
        Array.Sort(b);
        return (a[Rounds / 2], b[Rounds / 2]);
    }

    private static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.RayWhite);
        Raylib.EndDrawing();
    }

    /// <summary>Mean process CPU time of one frame, in milliseconds (all threads: the software GL driver's too).</summary>
    private static double Measure(Action frame)
    {
        for (var i = 0; i < 5; i++) frame();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var before = process.TotalProcessorTime;
        for (var i = 0; i < Frames; i++) frame();
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalMilliseconds / Frames;
    }

    private static double Allocated(Action frame)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames / 2; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(Frames / 2);
    }
}
