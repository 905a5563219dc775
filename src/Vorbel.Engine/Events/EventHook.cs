namespace Vorbel.Engine;

/// <summary>
/// An engine event whose listeners come from two places: the scene set-up (kept for the hook's life)
/// and code (removed by <see cref="RemoveAllListeners"/>). Set-up listeners run first, then code
/// listeners, each in the order added. A set-up listener may name a target object; when the
/// owning template is copied, the copy's listener calls the copy of that target. Main thread only.
/// </summary>
public sealed class EventHook
{
    private readonly List<HookEntry<Action, Action<object>>> _setup = [];
    private readonly List<Action> _code = [];

    /// <summary>Adds a listener that belongs to the scene set-up; never removed by code.</summary>
    public void AddSetupListener(Action listener) => _setup.Add(new(null, listener, null));

    /// <summary>
    /// Adds a set-up listener that calls <paramref name="call"/> on <paramref name="target"/>;
    /// copies of a template call the copy of the target.
    /// </summary>
    public void AddSetupListener<TTarget>(TTarget target, Action<TTarget> call) where TTarget : class =>
        _setup.Add(new(target, null, o => call((TTarget)o)));

    /// <summary>Adds a listener on behalf of code.</summary>
    public void AddListener(Action listener) => _code.Add(listener);

    /// <summary>Removes one code listener (the first equal delegate).</summary>
    public void RemoveListener(Action listener) => _code.Remove(listener);

    /// <summary>Removes every listener that code added; set-up listeners stay.</summary>
    public void RemoveAllListeners() => _code.Clear();

    public int SetupListenerCount => _setup.Count;
    public int CodeListenerCount => _code.Count;

    /// <summary>Runs every listener; a listener that throws is recorded by the host and the rest still run.</summary>
    public void Invoke()
    {
        if (_setup.Count + _code.Count == 0) return;
        var setup = _setup.ToArray();
        var code = _code.ToArray();
        foreach (var entry in setup)
        {
            try
            {
                if (entry.Target is null) entry.Plain!();
                else entry.Targeted!(entry.Target);
            }
            catch (Exception ex) { EngineHost.RecordError(ex); }
        }
        foreach (var listener in code)
        {
            try { listener(); }
            catch (Exception ex) { EngineHost.RecordError(ex); }
        }
    }

    internal EventHook CopyForClone(Func<object, object> remap)
    {
        var copy = new EventHook();
        foreach (var e in _setup) copy._setup.Add(e with { Target = e.Target is null ? null : remap(e.Target) });
        return copy;
    }
}

/// <summary>An event hook whose listeners take one argument. Same rules as <see cref="EventHook"/>.</summary>
public sealed class EventHook<T>
{
    private readonly List<HookEntry<Action<T>, Action<object, T>>> _setup = [];
    private readonly List<Action<T>> _code = [];

    public void AddSetupListener(Action<T> listener) => _setup.Add(new(null, listener, null));

    public void AddSetupListener<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : class =>
        _setup.Add(new(target, null, (o, a) => call((TTarget)o, a)));

    public void AddListener(Action<T> listener) => _code.Add(listener);
    public void RemoveListener(Action<T> listener) => _code.Remove(listener);
    public void RemoveAllListeners() => _code.Clear();
    public int SetupListenerCount => _setup.Count;
    public int CodeListenerCount => _code.Count;

    public void Invoke(T argument)
    {
        if (_setup.Count + _code.Count == 0) return;
        var setup = _setup.ToArray();
        var code = _code.ToArray();
        foreach (var entry in setup)
        {
            try
            {
                if (entry.Target is null) entry.Plain!(argument);
                else entry.Targeted!(entry.Target, argument);
            }
            catch (Exception ex) { EngineHost.RecordError(ex); }
        }
        foreach (var listener in code)
        {
            try { listener(argument); }
            catch (Exception ex) { EngineHost.RecordError(ex); }
        }
    }

    internal EventHook<T> CopyForClone(Func<object, object> remap)
    {
        var copy = new EventHook<T>();
        foreach (var e in _setup) copy._setup.Add(e with { Target = e.Target is null ? null : remap(e.Target) });
        return copy;
    }
}

internal readonly record struct HookEntry<TPlain, TTargeted>(object? Target, TPlain? Plain, TTargeted? Targeted)
    where TPlain : Delegate where TTargeted : Delegate;
