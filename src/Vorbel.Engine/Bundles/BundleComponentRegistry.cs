using System.Text.RegularExpressions;

namespace Vorbel.Engine;

/// <summary>
/// Maps the component type names a bundle may use to the code that makes them. A bundle can only
/// ever create registered types, and only set the data their readers take; there is no way for a
/// bundle to name an arbitrary type or method. The engine's own types (MeshRenderer, Text3D,
/// AnimationPlayer) are built in; an app registers its own types once at start, before opening
/// bundles. Safe to read from several threads once registration is done.
/// </summary>
public sealed partial class BundleComponentRegistry
{
    private readonly Dictionary<string, Func<BundleComponentData, Component>> _factories = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public BundleComponentRegistry()
    {
        _factories["MeshRenderer"] = BuiltInComponents.ReadMeshRenderer;
        _factories["Text3D"] = BuiltInComponents.ReadText3D;
        _factories["AnimationPlayer"] = BuiltInComponents.ReadAnimationPlayer;
    }

    /// <summary>The registry bundles are opened with unless another one is given; the app registers its types here.</summary>
    public static BundleComponentRegistry Default { get; } = new();

    public static IReadOnlyList<string> BuiltInTypeNames { get; } = ["MeshRenderer", "Text3D", "AnimationPlayer"];

    /// <summary>Registers a component type that carries no data: the bundle names it and the loader adds a fresh instance.</summary>
    public void Register<T>(string typeName) where T : Component, new() => Register<T>(typeName, null);

    /// <summary>
    /// Registers a component type with a reader for its data. The reader takes the values it allows
    /// from the data; any value it leaves unread makes the bundle invalid. A reader may throw
    /// <see cref="InvalidBundleException"/> to refuse a value.
    /// </summary>
    public void Register<T>(string typeName, Action<T, BundleComponentData>? read) where T : Component, new()
    {
        if (!TryRegister(typeName, read))
            throw new ArgumentException($"A component type named '{typeName}' is already registered.", nameof(typeName));
    }

    /// <summary>Registers the type unless the name is taken already; true when it was added now.</summary>
    public bool TryRegister<T>(string typeName, Action<T, BundleComponentData>? read = null) where T : Component, new()
    {
        if (!IsValidTypeName(typeName)) throw new ArgumentException($"'{typeName}' is not a valid component type name.", nameof(typeName));
        lock (_lock)
        {
            return _factories.TryAdd(typeName, data =>
            {
                var c = new T();
                read?.Invoke(c, data);
                return c;
            });
        }
    }

    public bool IsRegistered(string typeName)
    {
        lock (_lock) return _factories.ContainsKey(typeName);
    }

    internal Component Create(string typeName, BundleComponentData data)
    {
        Func<BundleComponentData, Component>? factory;
        lock (_lock) _factories.TryGetValue(typeName, out factory);
        if (factory is null) throw new InvalidBundleException($"unknown component type '{typeName}'");
        Component c;
        try
        {
            c = factory(data);
        }
        catch (InvalidBundleException) { throw; }
        catch (Exception ex)
        {
            throw new InvalidBundleException($"component '{typeName}' refused its data: {ex.Message}", ex);
        }
        data.EnsureAllRead(typeName);
        return c;
    }

    public static bool IsValidTypeName(string? name) => name is not null && TypeNamePattern().IsMatch(name);

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_.]{0,127}$")]
    private static partial Regex TypeNamePattern();
}
