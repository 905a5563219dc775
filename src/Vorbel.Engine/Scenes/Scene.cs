namespace Vorbel.Engine;

/// <summary>A loaded scene: its root objects in order, its build index and name.</summary>
public sealed class Scene
{
    internal Scene(EngineHost host, int buildIndex, string name)
    {
        Host = host;
        BuildIndex = buildIndex;
        Name = name;
    }

    public EngineHost Host { get; }
    public int BuildIndex { get; }
    public string Name { get; }

    /// <summary>True once the scene set-up has run and the components have woken.</summary>
    public bool IsLive { get; internal set; }

    internal List<SceneObject> RootList { get; } = [];
    public IReadOnlyList<SceneObject> Roots => RootList;

    internal void AddRootInternal(SceneObject o) => RootList.Add(o);

    /// <summary>
    /// Moves on whenever an object of this scene changes its activation, parent, sibling order or
    /// component list, so the host can keep its list of components to update while nothing of that
    /// kind happened in the scene it runs.
    /// </summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;
    internal void RemoveRootInternal(SceneObject o) => RootList.Remove(o);

    /// <summary>Creates an object as a root of this scene (or below <paramref name="parent"/>).</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, this);
        return o;
    }

    /// <summary>Finds an object by path: "/Root/Child" from the roots, or "Root/Child".</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in RootList)
        {
            if (root.Name != parts[0]) continue;
            var hit = parts.Length == 1 ? root : root.Find(string.Join('/', parts.Skip(1)));
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The first object with this name in hierarchy order, inactive ones included.</summary>
    public SceneObject? FindFirst(string name)
    {
        foreach (var root in RootList)
        {
            var hit = root.FindInSubtree(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>All objects in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        foreach (var root in RootList.ToArray())
            foreach (var o in root.SelfAndDescendants(includeInactive))
                yield return o;
    }

    /// <summary>Every component of type T in the scene, in hierarchy order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in RootList)
            list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in RootList)
        {
            var hit = root.GetComponentInChildren<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }
}
