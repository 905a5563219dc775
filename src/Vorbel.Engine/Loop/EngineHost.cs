using System.Numerics;

namespace Vorbel.Engine;

/// <summary>Builds the objects of one scene; registered per build index.</summary>
public delegate void SceneSetup(Scene scene);

/// <summary>What a host needs to know at construction.</summary>
public sealed class EngineOptions
{
    /// <summary>Logical canvas size (portrait, like a phone's).</summary>
    public Vector2 CanvasSize { get; init; } = new(540, 960);
    public IMonotonicSource? Monotonic { get; init; }
    public PlatformServices? Platform { get; init; }
    public ResourceStore? Resources { get; init; }

    /// <summary>
    /// Found through its own flow of work only, never as the process's one host (test hosts: a test
    /// that made no host must not reach another test's).
    /// </summary>
    internal bool OnlyInItsFlow { get; init; }
}

/// <summary>
/// The host engine: the frame loop, scenes, component lifecycle, routines, tweens, the main-thread
/// synchronization context, input and packaged resources. Free of any renderer; the desktop window
/// and the headless test host drive it. Several hosts may live in one process; the one running on a
/// thread is that thread's <see cref="Current"/>.
/// </summary>
public class EngineHost : IDisposable
{
    private readonly Dictionary<int, (string Name, SceneSetup Setup)> _setups = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _destroyComponentQueue = [];
    private readonly List<Component> _updateBuffer = [];
    private Scene? _updateBufferScene;
    private int _updateBufferVersion;
    private readonly List<Exception> _errors = [];
    private int? _pendingSceneLoad;
    private readonly Dictionary<Type, object> _state = [];
    private volatile bool _disposed;

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        s_madeInFlow.Value = this;
        lock (MadeLock) s_onlyOne = ++s_made == 1 && !options.OnlyInItsFlow ? this : null;
        CanvasSize = options.CanvasSize;
        Monotonic = options.Monotonic ?? new SystemMonotonicSource();
        Platform = options.Platform ?? new PlatformServices();
        Resources = options.Resources ?? new ResourceStore();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner();
        Input = new InputSystem(this);
        SyncContext = new MainThreadContext();
    }

    [ThreadStatic] private static EngineHost? t_running;
    private static readonly AsyncLocal<EngineHost?> s_madeInFlow = new();
    private static readonly object MadeLock = new();
    private static int s_made;
    private static EngineHost? s_onlyOne;

    /// <summary>
    /// The host running here: the one whose frame, scene load or <see cref="RunWithContext"/> is under
    /// way on this thread. Outside all of those, the host that the calling flow of work made last
    /// (a host belongs to the code that made it, and to the threads, tasks and continuations that code
    /// starts afterwards); and otherwise, in a process that has only ever made one host (the app),
    /// that host, unless it is a test host. Null when none of these is a host that is not disposed: with several hosts in one
    /// process (tests), code outside every host's work gets none rather than a guess.
    /// </summary>
    public static EngineHost? Current => t_running ?? Live(s_madeInFlow.Value) ?? Live(Volatile.Read(ref s_onlyOne));

    private static EngineHost? Live(EngineHost? host) => host is { _disposed: false } ? host : null;

    public Vector2 CanvasSize { get; set; }
    public EngineClock Clock { get; } = new();
    public IMonotonicSource Monotonic { get; }
    public PlatformServices Platform { get; }
    public ResourceStore Resources { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public InputSystem Input { get; }
    public MainThreadContext SyncContext { get; }
    public Scene? ActiveScene { get; private set; }

    /// <summary>
    /// The host's one object of type <typeparamref name="T"/>, made on first use: state that outlives a
    /// scene load but belongs to this run of the app, not to the process.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        lock (_state)
        {
            if (!_state.TryGetValue(typeof(T), out var o)) _state[typeof(T)] = o = new T();
            return (T)o;
        }
    }

    /// <summary>Exceptions caught by the loop (listeners, continuations, lifecycle calls). The loop went on after each.</summary>
    public IReadOnlyList<Exception> Errors => _errors;

    /// <summary>Raised after a scene was built and its components started.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Records an exception caught on the main thread; the loop goes on.</summary>
    public static void RecordError(Exception ex)
    {
        var host = Current;
        if (host is null) return;
        lock (host._errors) host._errors.Add(ex);
        host.ErrorRecorded?.Invoke(ex);
    }

    public event Action<Exception>? ErrorRecorded;

    public void ClearErrors()
    {
        lock (_errors) _errors.Clear();
    }

    // ---- scenes ----

    public void RegisterScene(int buildIndex, string name, SceneSetup setup) => _setups[buildIndex] = (name, setup);

    public bool HasScene(int buildIndex) => _setups.ContainsKey(buildIndex);

    /// <summary>Asks for a scene load (single mode); it happens at the end of the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_setups.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has the build index {buildIndex}.");
        _pendingSceneLoad = buildIndex;
    }

    /// <summary>Asks for a scene load by its name (single mode), at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        foreach (var (index, entry) in _setups)
            if (entry.Name == name) { _pendingSceneLoad = index; return; }
        throw new ArgumentException($"No scene is named {name}.", nameof(name));
    }

    public bool SceneLoadPending => _pendingSceneLoad is not null;

    /// <summary>Loads a scene at once, outside a frame (start-up and tests).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        _pendingSceneLoad = buildIndex;
        RunWithContext(ApplySceneLoad);
    }

    private void ApplySceneLoad()
    {
        if (_pendingSceneLoad is not int index) return;
        _pendingSceneLoad = null;
        var (name, setup) = _setups[index];
        if (ActiveScene is not null) EndScene(ActiveScene);
        var scene = new Scene(this, index, name);
        ActiveScene = scene;
        try { setup(scene); }
        catch (Exception ex) { RecordError(ex); }
        scene.IsLive = true;
        foreach (var o in scene.AllObjects(includeInactive: false).ToList())
            foreach (var c in o.Components.ToArray())
                WakeComponent(c, deferStart: true);
        RunPendingStarts();
        SceneLoaded?.Invoke(scene);
    }

    private void EndScene(Scene scene)
    {
        foreach (var o in scene.AllObjects().ToList())
            foreach (var c in o.Components.ToArray())
                DestroyComponentNow(c);
        foreach (var o in scene.AllObjects().ToList()) o.IsDestroyed = true;
        scene.IsLive = false;
        scene.RootList.Clear();
        _updateBufferScene = null;
        foreach (var c in _pendingStart) c.StartQueued = false;
        _pendingStart.Clear();
        _destroyQueue.Clear();
        _destroyComponentQueue.Clear();
        Input.ResetForSceneChange();
    }

    // ---- lifecycle ----

    internal void WakeComponent(Component c, bool deferStart = true)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, static x => x.Awake());
        }
        if (!c.Enabled && !c.IsDestroyed)
        {
            c.Enabled = true;
            Safe(c, static x => x.OnEnable());
        }
        // A flag instead of a list search: building a long list wakes thousands of components in one frame.
        if (!c.Started && !c.IsDestroyed && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    internal void OnActivationChanged(SceneObject root, bool active)
    {
        // The root itself counts even when it was just turned off; below it, only what is active.
        var objects = new List<SceneObject> { root };
        foreach (var child in root.Children) objects.AddRange(child.SelfAndDescendants(includeInactive: false));
        foreach (var o in objects)
            foreach (var c in o.Components.ToArray())
            {
                if (active) WakeComponent(c);
                else if (c.Enabled)
                {
                    c.Enabled = false;
                    Safe(c, static x => x.OnDisable());
                }
            }
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed) continue;
                if (!c.Enabled) continue;
                c.Started = true;
                Safe(c, static x => x.Start());
            }
        }
    }

    // Lifecycle calls go through a static delegate: a method group would allocate one per call, and a
    // long list wakes and starts thousands of components at once.
    private static void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { RecordError(ex); }
    }

    // ---- creation and destruction ----

    /// <summary>Copies a template (or any object) into the active scene, below <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = template.CloneTree();
        copy.SetParent(parent, parent is null ? ActiveScene : null);
        return copy;
    }

    /// <summary>Destroys an object and its subtree at the end of the frame; until then it is still a child.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || _destroyComponentQueue.Contains(component)) return;
        _destroyComponentQueue.Add(component);
    }

    private void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0 || _destroyComponentQueue.Count > 0)
        {
            var comps = _destroyComponentQueue.ToArray();
            _destroyComponentQueue.Clear();
            foreach (var c in comps)
            {
                DestroyComponentNow(c);
                c.SceneObjectOrNull?.RemoveComponentInternal(c);
            }
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs)
            {
                if (o.IsDestroyed) continue;
                foreach (var d in o.SelfAndDescendants().ToList())
                {
                    foreach (var c in d.Components.ToArray()) DestroyComponentNow(c);
                    d.IsDestroyed = true;
                }
                o.DetachForDestroy();
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Enabled)
        {
            c.Enabled = false;
            Safe(c, static x => x.OnDisable());
        }
        c.IsDestroyed = true;
        Routines.StopAllOf(c);
        if (c.Awoken) Safe(c, static x => x.OnDestroy());
    }

    // ---- frame ----

    /// <summary>Runs <paramref name="action"/> with the main-thread context installed (input, tests).</summary>
    public void RunWithContext(Action action)
    {
        var previous = SynchronizationContext.Current;
        var previousHost = t_running;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        SyncContext.BindToCurrentThread();
        t_running = this;
        try { action(); }
        catch (Exception ex) { RecordError(ex); }
        finally
        {
            t_running = previousHost;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>One frame: clock, input, starts, updates, routines, tweens, queued continuations, destruction, scene load.</summary>
    public void RunFrame(float deltaSeconds)
    {
        RunWithContext(() =>
        {
            IsInFrame = true;
            Clock.Advance(deltaSeconds);
            OnAdvance(deltaSeconds);
            Input.DispatchQueued();
            RunPendingStarts();
            UpdateComponents();
            Routines.Step();
            Tweens.Step(deltaSeconds);
            SyncContext.Drain();
            RunPendingStarts();
            Input.FollowWindows();
            ProcessDestroys();
            ApplySceneLoad();
            IsInFrame = false;
        });
        IsInFrame = false;
    }

    /// <summary>True while a frame runs (continuations drained by the loop see it set).</summary>
    public bool IsInFrame { get; private set; }

    /// <summary>Called at the start of each frame after the clock moved; the headless host advances its stopwatch source here.</summary>
    protected virtual void OnAdvance(float deltaSeconds) { }

    private void UpdateComponents()
    {
        var scene = ActiveScene;
        if (scene is null) return;
        // The walk over every object is only redone after the hierarchy changed: a long list would
        // otherwise cost a walk over thousands of objects each frame, nearly none of them updating.
        if (!ReferenceEquals(scene, _updateBufferScene) || _updateBufferVersion != scene.HierarchyVersion)
        {
            _updateBuffer.Clear();
            foreach (var root in scene.RootList)
                CollectUpdatable(root, _updateBuffer);
            _updateBufferScene = scene;
            _updateBufferVersion = scene.HierarchyVersion;
        }
        foreach (var c in _updateBuffer)
        {
            if (c.IsDestroyed || !c.Enabled || !c.Started) continue;
            try { c.Update(); }
            catch (Exception ex) { RecordError(ex); }
        }
    }

    private static void CollectUpdatable(SceneObject o, List<Component> into)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].WantsUpdate) into.Add(comps[i]);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectUpdatable(children[i], into);
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ActiveScene is not null) RunWithContext(() => EndScene(ActiveScene));
        ActiveScene = null;
        Routines.Clear();
        Tweens.Clear();
        GC.SuppressFinalize(this);
    }
}
