using System.Text.Json.Nodes;

namespace Vorbel.Engine;

/// <summary>
/// Stands for a component by its registered type name while a bundle is being written, for
/// component types the writing tool does not reference (the app's own components). The loader never
/// creates it: it makes the registered type instead.
/// </summary>
public sealed class BundledComponent : Component
{
    public BundledComponent() { }

    public BundledComponent(string typeName, JsonObject? data = null)
    {
        TypeName = typeName;
        Data = data;
    }

    public string TypeName = "";

    /// <summary>The component's data as the registered reader expects it; null for none.</summary>
    public JsonObject? Data;
}
