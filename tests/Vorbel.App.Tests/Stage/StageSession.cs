using Vorbel.Core;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.RESTFull;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Scenes;

namespace Vorbel.App.Tests.Stage;

/// <summary>Every analytics event the app sent, in order.</summary>
public sealed class RecordingAnalytics : IAnalyticsSink
{
    public List<(string Name, Dictionary<string, object?> Parameters)> Events { get; } = [];

    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters) =>
        Events.Add((eventName, parameters.ToDictionary(p => p.Key, p => p.Value)));

    public List<Dictionary<string, object?>> Named(string eventName) => Events.Where(e => e.Name == eventName).Select(e => e.Parameters).ToList();
}

/// <summary>
/// The real main scene in the shared headless app host (its own temporary folders), with the
/// analytics of a device run recorded. Gives the stage's parts by their scene paths.
/// </summary>
public sealed class StageSession : IDisposable
{
    private readonly AppTestHost _app;

    private StageSession(AppTestHost app, RecordingAnalytics analytics)
    {
        _app = app;
        Analytics = analytics;
    }

    public HeadlessHost Host => _app.Host;
    public RecordingAnalytics Analytics { get; }
    public string DataFolder => Host.Platform.PersistentDataPath;
    public string AssetFolder => Path.Combine(DataFolder, CollectionController.AssetFolderName);

    public PrefabController Prefabs => Host.Get<PrefabController>("/[Controllers]/[PrefabController]");
    public EpisodeController Episodes => Host.Get<EpisodeController>("/[Controllers]/[EpisodeController]");
    public CollectionController Collections => Host.Get<CollectionController>("/[Controllers]/[CollectionController]");
    public SceneObject ImageTarget => Prefabs.arImageTarget!;
    public ImageTargetTracking Tracking => ImageTarget.GetComponent<ImageTargetTracking>()!;
    public UISystem UI => Host.ActiveScene!.FindComponent<UISystem>(includeInactive: true)!;
    public SceneObject HelperWindow => Host.Get("ARHelperModal");
    public SceneObject PickerHolder => Prefabs.prefabItemHolder!;

    /// <summary>
    /// Starts the main scene; <paramref name="rest"/> points its backend client somewhere (a closed
    /// loopback port by default); <paramref name="reuseDataOf"/> runs it on another session's data folder, as a later start of the app.
    /// </summary>
    public static StageSession Start(RESTClientOptions? rest = null, string? token = null, bool developmentRun = false, string? reuseDataOf = null, IImageTracker? tracker = null)
    {
        var analytics = new RecordingAnalytics();
        var app = new AppTestHost(developmentRun, p =>
        {
            p.Analytics = analytics;
            if (reuseDataOf is not null) p.PersistentDataPath = reuseDataOf;
        }, rest);
        try
        {
            if (token is not null) app.Host.Run(() => PrefsController.SetAccessToken(token));
            // As the desktop does before the first scene: the platform's tracker for the scenes to start.
            if (tracker is not null) app.Platform.Tracker = tracker;
            app.Load(MainScene.BuildIndex, frames: 5);
            return new StageSession(app, analytics);
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>Switches to a screen and lets its show animation finish.</summary>
    public void Show(string screenName)
    {
        Host.Run(() => UI.SwitchScreen(screenName));
        Host.Step(20);
    }

    /// <summary>Puts a stored bundle in the collection folder, as a finished download would.</summary>
    public void StoreBundle(string collection, byte[] bytes)
    {
        Directory.CreateDirectory(AssetFolder);
        File.WriteAllBytes(Path.Combine(AssetFolder, collection + CollectionController.BundleExtension), bytes);
    }

    /// <summary>
    /// Stores the bundle, loads the whole collection onto the stage, shows the AR screen and finds the picture, so the
    /// shown model starts (and an episode connects its buttons).
    /// </summary>
    public void ShowOnPicture(string collection, byte[] bundle, string recordJson)
    {
        StoreBundle(collection, bundle);
        LoadOnStage(collection, recordJson);
        Show("ARScreen");
        Report(TrackingStatus.Tracked);
        Host.Step(3);
    }

    /// <summary>Sets the current collection record and loads the named templates (all when none are named) of the stored bundle onto the stage.</summary>
    public void LoadOnStage(string collection, string recordJson, params string[] names)
    {
        var ok = false;
        Host.Run(() =>
        {
            Collections.SetCollectionData(recordJson);
            ok = names.Length == 0 ? Collections.LoadAllPrefabToContentBundle(collection) : Collections.LoadPrefabFromContentBundle(collection, [.. names]);
        });
        Assert.True(ok, "the stored bundle did not open: " + ContentBundle.LastError);
        Host.Step();
    }

    public ModalController Modals => UI._ModalController!;

    /// <summary>Title and body of the information notice while it is on, else null.</summary>
    public (string Title, string Body)? InfoNotice() => WindowText(Modals.InfoModal);

    /// <summary>Title and body of the progress notice while it is on, else null.</summary>
    public (string Title, string Body)? ProgressNotice() => WindowText(Modals.ProgressModal);

    private static (string Title, string Body)? WindowText(Window? w)
    {
        if (w is null || !w.SceneObject.ActiveSelf) return null;
        return (w.SceneObject.Find(ModalController.TitlePath)!.GetComponent<Label>()!.Text, w.SceneObject.Find(ModalController.BodyPath)!.GetComponent<Label>()!.Text);
    }

    /// <summary>Runs a flow started on the main thread until its task ends, stepping frames while the network works.</summary>
    public async Task<T> RunAsync<T>(Func<Task<T>> start, double timeoutSeconds = 30)
    {
        Task<T>? task = null;
        Host.Run(() => task = start());
        await Host.StepUntilAsync(() => task!.IsCompleted, timeoutSeconds, "the flow to end");
        Host.Step(2);
        return await task!;
    }

    public Task RunVisibleAsync(string collection) => RunAsync(async () => { await Collections.GetContentBundleAsync(collection); return true; });

    public void Report(TrackingStatus status) => Host.Run(() => Tracking.ReportStatus(status));

    public List<string> StageNames() => ImageTarget.Children.Select(c => c.Name).ToList();

    public void Dispose()
    {
        var errors = Host.Errors.Select(e => e.GetType().Name + ": " + e.Message).ToList();
        _app.Dispose();
        // Nothing the stage or the flows did may have died on the main thread.
        Assert.Empty(errors);
    }
}
