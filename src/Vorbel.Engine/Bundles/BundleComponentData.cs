using System.Numerics;
using System.Text.Json;

namespace Vorbel.Engine;

/// <summary>
/// The data of one component in a bundle, as a reader sees it: named values of plain kinds only.
/// Every value that is present must be read by the component's reader; a value nobody reads makes
/// the bundle invalid, so a bundle can never set anything a component type does not allow.
/// </summary>
public sealed class BundleComponentData
{
    private static readonly JsonProperty[] None = [];
    private readonly JsonProperty[] _values;
    private readonly bool[] _read;

    internal BundleComponentData(JsonElement? data, BundleReadContext context)
    {
        Context = context;
        if (data is not { } d || d.ValueKind == JsonValueKind.Null)
        {
            _values = None;
            _read = [];
            return;
        }
        if (d.ValueKind != JsonValueKind.Object) throw new InvalidBundleException("component data must be an object");
        var values = new List<JsonProperty>();
        foreach (var p in d.EnumerateObject()) values.Add(p);
        _values = [.. values];
        _read = new bool[_values.Length];
    }

    internal BundleReadContext Context { get; }

    /// <summary>The names present, in their order.</summary>
    public IEnumerable<string> Names => _values.Select(v => v.Name);

    public bool Has(string name) => IndexOf(name) >= 0;

    public string GetString(string name, string fallback = "")
    {
        if (!Take(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw Bad(name, "a text");
        var s = v.GetString() ?? "";
        if (s.Length > Context.Limits.MaxStringLength) throw new InvalidBundleException($"'{name}' is longer than {Context.Limits.MaxStringLength} characters");
        return s;
    }

    public float GetFloat(string name, float fallback = 0f)
    {
        if (!Take(name, out var v)) return fallback;
        return ReadFloat(v, name);
    }

    public int GetInt(string name, int fallback = 0)
    {
        if (!Take(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Bad(name, "a whole number");
        return i;
    }

    public bool GetBool(string name, bool fallback = false)
    {
        if (!Take(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(name, "true or false"),
        };
    }

    public Vector3 GetVector3(string name, Vector3 fallback)
    {
        if (!Take(name, out var v)) return fallback;
        var f = ReadFloats(v, name, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>A colour as [r, g, b, a] with each part in 0..1.</summary>
    public Color GetColor(string name, Color fallback)
    {
        if (!Take(name, out var v)) return fallback;
        var f = ReadFloats(v, name, 4);
        foreach (var x in f)
            if (x < 0 || x > 1) throw new InvalidBundleException($"'{name}' has a colour part outside 0..1");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    internal bool TryTakeElement(string name, out JsonElement value) => Take(name, out value);

    /// <summary>
    /// Refuses data with a value no reader took. A name given twice counts too: only its first
    /// value is ever read, so the second stays unread.
    /// </summary>
    internal void EnsureAllRead(string typeName)
    {
        for (var i = 0; i < _values.Length; i++)
            if (!_read[i]) throw new InvalidBundleException($"component '{typeName}' has no field '{_values[i].Name}', or names it twice");
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < _values.Length; i++)
            if (_values[i].NameEquals(name)) return i;
        return -1;
    }

    private bool Take(string name, out JsonElement value)
    {
        var i = IndexOf(name);
        if (i < 0)
        {
            value = default;
            return false;
        }
        _read[i] = true;
        value = _values[i].Value;
        return true;
    }

    private static InvalidBundleException Bad(string name, string what) => new($"'{name}' must be {what}");

    internal static float ReadFloat(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f)) throw Bad(name, "a finite number");
        return f;
    }

    internal static float[] ReadFloats(JsonElement v, string name, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Bad(name, $"a list of {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var e in v.EnumerateArray()) result[i++] = ReadFloat(e, name);
        return result;
    }
}
