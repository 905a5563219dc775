using Vorbel.Engine;

namespace Vorbel.Desktop.Tests;

/// <summary>The window host in this process, on the display: start-up work behind the splash, and faults that must not stop the loop.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowHostTests
{
    /// <summary>
    /// Registers the scene under index 0, the same index the tests pass to WindowHost as the one to
    /// load first.
    /// </summary>
    private static EngineHost NewHost(SceneSetup setup)
    {
        var host = new EngineHost(new EngineOptions { Platform = new PlatformServices { IsDevelopmentRun = true } });
        host.RegisterScene(0, "Test", setup);
        return host;
    }

    private static void Open(WindowHost window)
    {
        AppProcess.RequireDisplay();
        Assert.Equal(0, window.Open());
    }

    [Fact]
    public void Splash_shows_until_the_start_up_work_is_done_then_the_first_scene_loads() => GlThread.Run(() =>
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reported = new List<string>();
        int? threadAfterAwait = null;
        using var host = NewHost(s => s.Create("Root").AddComponent<Label>(l => l.Text = "Kész"));
        using var window = new WindowHost(host, 0, startup: async (progress, cancel) =>
        {
            progress.Report("Letöltés…");
            reported.Add("started");
            await gate.Task;
            threadAfterAwait = Environment.CurrentManagedThreadId;
            progress.Report("Kész");
        });
        Open(window);
        try
        {
            for (var i = 0; i < 5; i++) Assert.True(window.Step());
            Assert.False(window.SceneLoaded);
            Assert.Null(host.ActiveScene);
            Assert.Equal(["started"], reported);

            // The test stays on this thread: the window's GL context belongs to it. The start-up work's
            // continuation is queued on the engine's main-thread context and runs inside the next steps.
            gate.SetResult();
            for (var i = 0; i < 10 && !window.SceneLoaded; i++) window.Step();

            Assert.True(window.SceneLoaded);
            Assert.Equal("Test", host.ActiveScene?.Name);
            Assert.Equal(Environment.CurrentManagedThreadId, threadAfterAwait);
            Assert.Empty(host.Errors);
        }
        finally
        {
            window.Close();
        }
    });

    [Fact]
    public void Failed_start_up_work_is_recorded_and_the_first_scene_still_loads() => GlThread.Run(() =>
    {
        using var host = NewHost(s => s.Create("Root"));
        using var window = new WindowHost(host, 0, startup: (_, _) => Task.FromException(new InvalidOperationException("server did not start")));
        Open(window);
        try
        {
            window.Step();
            window.Step();

            Assert.True(window.SceneLoaded);
            Assert.Contains(host.Errors, e => e.Message == "server did not start");
        }
        finally
        {
            window.Close();
        }
    });

    [Fact]
    public void A_broken_widget_and_a_broken_mesh_are_reported_once_and_the_rest_is_drawn() => GlThread.Run(() =>
    {
        using var host = NewHost(s =>
        {
            var root = s.Create("Root");
            root.AddComponent<Panel>(p => p.Color = Color.White);
            s.Create("BrokenField", root).AddComponent<InputField>(f => f.Placeholder = null!);
            s.Create("After", root).AddComponent<Label>(l => l.Text = "Utána");
            var view = s.Create("View", root);
            view.Rect = RectLayout.Box(0, 0, 300, 300);
            view.AddComponent<ArViewport>();
            var target = s.Create("Target");
            target.AddComponent<ImageTargetTracking>();
            s.Create("Model", target).AddComponent<MeshRenderer>(m => m.Mesh = new Mesh { Name = "broken", Positions = [new(0, 0, 0)], Indices = [0, 1, 2] });
        });
        using var window = new WindowHost(host, 0);
        Open(window);
        try
        {
            for (var i = 0; i < 10; i++) Assert.True(window.Step());

            Assert.Equal(10, window.SceneFrames);
            Assert.Single(host.Errors, e => e is NullReferenceException);
            Assert.Single(host.Errors, e => e is ArgumentException && e.Message.Contains("broken", StringComparison.Ordinal));
            // Root, the field, the label after it, the view, the target and its model were all visited.
            Assert.Equal(6, window.Renderer!.DrawnObjects);
        }
        finally
        {
            window.Close();
        }
    });
}

/// <summary>
/// One thread for every window these tests open in this process. raylib (GLFW and the GL driver)
/// keeps per-thread state: a window opened again on another thread than the last one now and then
/// crashed the test process inside InitWindow. Each test body runs here, one at a time.
/// </summary>
internal static class GlThread
{
    private static readonly System.Collections.Concurrent.BlockingCollection<Action> Queue = new();
    private static readonly Thread Worker = StartWorker();

    private static Thread StartWorker()
    {
        var t = new Thread(() =>
        {
            foreach (var work in Queue.GetConsumingEnumerable()) work();
        }) { IsBackground = true, Name = "Window tests" };
        t.Start();
        return t;
    }

    public static void Run(Action body)
    {
        _ = Worker;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim(false);
        Queue.Add(() =>
        {
            try { body(); }
            catch (Exception ex) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }
}
