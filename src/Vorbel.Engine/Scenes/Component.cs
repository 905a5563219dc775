using System.Collections;

namespace Vorbel.Engine;

/// <summary>
/// Behaviour attached to a scene object. The host calls <see cref="Awake"/> when the object is first
/// active in a loaded scene, <see cref="Start"/> before the component's first update,
/// <see cref="Update"/> once a frame while active, and <see cref="OnDestroy"/> at the end of the frame
/// in which it (or its object) was destroyed. All calls run on the main thread.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    internal bool Awoken;
    internal bool Started;
    internal bool Enabled;
    internal bool StartQueued;
    public bool IsDestroyed { get; internal set; }

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached.");

    internal SceneObject? SceneObjectOrNull => _owner;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>The host running here (see <see cref="EngineHost.Current"/>), for code that belongs to no component.</summary>
    protected static EngineHost CurrentHost => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");

    /// <summary>
    /// The host of the scene this component is in, whoever calls; the host running here while it is
    /// in none (a template, a component being built).
    /// </summary>
    protected EngineHost Host => HostIfAny ?? throw new InvalidOperationException("No engine host is running.");

    /// <summary>Like <see cref="Host"/>, but null where there is none.</summary>
    protected EngineHost? HostIfAny => _owner?.Scene?.Host ?? EngineHost.Current;

    public string Name => SceneObject.Name;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Whether this component overrides <see cref="Update"/>; the host skips the others each frame.</summary>
    internal bool WantsUpdate => _wantsUpdate ??= UpdatingTypes.GetOrAdd(GetType(), static t => t.GetMethod(nameof(Update),
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!.DeclaringType != typeof(Component));
    private bool? _wantsUpdate;

    // Asked once per type, not once per component: a long list made in one frame holds thousands of components.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> UpdatingTypes = new();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine; its first step runs at once. It ends with this component.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    /// <summary>Stops a routine started earlier; nothing when it already ended or the handle is null.</summary>
    public void StopRoutine(RoutineHandle? handle) => Host.Routines.Stop(handle);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> and then every <paramref name="intervalSeconds"/> while this component lives.</summary>
    public RoutineHandle InvokeRepeating(Action action, float delaySeconds, float intervalSeconds) =>
        Host.Routines.Start(this, Repeat(action, delaySeconds, intervalSeconds));

    private static IEnumerator Repeat(Action action, float delay, float interval)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        while (true)
        {
            action();
            yield return new WaitSeconds(interval);
        }
    }

    /// <summary>Makes a copy of this component for a copied object; fields are remapped by the clone context.</summary>
    internal Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.Awoken = copy.Started = copy.Enabled = copy.StartQueued = false;
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>Called on a fresh copy after its fields were remapped; lets a component fix up what reflection cannot.</summary>
    protected internal virtual void OnCloned(Component original) { }
}
