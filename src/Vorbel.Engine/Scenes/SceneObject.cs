namespace Vorbel.Engine;

/// <summary>
/// A node of a scene: a name, an own activation flag, ordered children, components, a 3D local
/// placement and a widget rectangle. Objects that belong to no scene are templates or are still
/// being built; components run their lifecycle only inside a loaded scene. Main thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject") => Name = name;

    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Local 3D placement relative to the parent.</summary>
    public Transform3 Transform { get; private set; } = new();

    /// <summary>Widget rectangle relative to the parent's rectangle.</summary>
    public RectLayout Rect { get; set; } = new();

    /// <summary>Own opacity (0..1); multiplied down the hierarchy. Objects that end up fully transparent are not drawn nor hit.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>When set, children are drawn and hit only inside this object's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The rectangle on the logical canvas computed by the last layout pass.</summary>
    public Rect WorldRect { get; internal set; }

    /// <summary>The clipping rectangle inherited from clipping ancestors at the last layout pass.</summary>
    public Rect ClipRect { get; internal set; }

    /// <summary>True when the last layout pass found the object outside its clipping area (not drawn, not hit).</summary>
    public bool Culled { get; internal set; }

    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>The opacity after multiplying every ancestor's.</summary>
    public float EffectiveOpacity
    {
        get
        {
            var a = 1f;
            for (var o = this; o is not null; o = o.Parent) a *= o.Opacity;
            return a;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Scene?.HierarchyChanged();
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive && Scene is { IsLive: true } scene)
            scene.Host.OnActivationChanged(this, nowActive);
    }

    // ---- hierarchy ----

    /// <summary>Makes this object a child of <paramref name="parent"/> (or a root of <paramref name="scene"/> when parent is null), keeping its local placement.</summary>
    public void SetParent(SceneObject? parent, Scene? scene = null)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become a child of its own descendant.");
        var wasActive = ActiveInHierarchy && Scene is { IsLive: true };
        var oldScene = Scene;
        Detach();
        var newScene = parent?.Scene ?? scene;
        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        else newScene?.AddRootInternal(this);
        newScene?.HierarchyChanged();
        if (newScene != oldScene) SetSceneRecursive(newScene);
        var nowActive = ActiveInHierarchy && Scene is { IsLive: true };
        if (nowActive != wasActive)
        {
            var host = (nowActive ? Scene : oldScene)?.Host;
            host?.OnActivationChanged(this, nowActive);
        }
    }

    private void Detach()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else Scene?.RemoveRootInternal(this);
        Parent = null;
        Scene?.HierarchyChanged();
    }

    internal void DetachForDestroy()
    {
        Detach();
        SetSceneRecursive(null);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    private List<SceneObject> Siblings => Parent?._children ?? Scene?.RootList ?? [];

    public int SiblingIndex => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        if (!list.Remove(this)) return;
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        Scene?.HierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The direct child with exactly this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Follows a path of child names separated by '/' below this object ("Panel/MainPanel/TitleText").</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>The first object named <paramref name="name"/> in this subtree (this object included), depth first.</summary>
    public SceneObject? FindInSubtree(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.FindInSubtree(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The path from the scene root, "/A/B/C".</summary>
    public string Path => Parent is null ? "/" + Name : Parent.Path + "/" + Name;

    /// <summary>This object and every descendant, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !_activeSelf) yield break;
        yield return this;
        for (var i = 0; i < _children.Count; i++)
            foreach (var d in _children[i].SelfAndDescendants(includeInactive))
                yield return d;
    }

    // ---- components ----

    /// <summary>Adds a new component. Inside a live scene it wakes at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a new component and lets the caller fill its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        configure(c);
        return AddComponent(c);
    }

    /// <summary>Adds a component instance that belongs to no object yet.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObjectOrNull is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        Scene?.HierarchyChanged();
        if (Scene is { IsLive: true } scene && ActiveInHierarchy)
            scene.Host.WakeComponent(component);
        return component;
    }

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        Scene?.HierarchyChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T in this subtree, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FirstInSubtree<T>(this, includeInactive);
    }

    private static T? FirstInSubtree<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf) return null;
        var own = o.GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in o._children)
        {
            var hit = FirstInSubtree<T>(c, includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every component of type T in this subtree, in hierarchy order (depth first, parents before children).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!includeInactive && !ActiveInHierarchy) return list;
        Collect(this, includeInactive, list);
        return list;
    }

    private static void Collect<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !o._activeSelf) return;
        foreach (var c in o._components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in o._children) Collect(child, includeInactive, into);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- copies ----

    /// <summary>Copies this subtree; the copy's root is named after this object followed by "(Clone)".</summary>
    public SceneObject CloneTree() => CloneContext.CloneTree(this);

    internal SceneObject CloneShallow(string name)
    {
        var copy = new SceneObject(name)
        {
            _activeSelf = _activeSelf,
            Transform = Transform.Clone(),
            Rect = Rect.Clone(),
            Opacity = Opacity,
            ClipChildren = ClipChildren,
        };
        return copy;
    }

    internal void AddChildDuringClone(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void AddComponentDuringClone(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    public override string ToString() => Path;
}
