namespace Vorbel.Engine;

/// <summary>What component readers of one bundle share: its limits, its meshes and materials, and the running budgets.</summary>
internal sealed class BundleReadContext(BundleLimits limits, Mesh[] meshes, BundleMaterial[] materials)
{
    public BundleLimits Limits { get; } = limits;
    public Mesh[] Meshes { get; } = meshes;
    public BundleMaterial[] Materials { get; } = materials;
    public int Objects;
    public int Keys;

    public void CountKeys(int n)
    {
        Keys += n;
        if (Keys > Limits.MaxKeysPerBundle) throw new InvalidBundleException($"more than {Limits.MaxKeysPerBundle} animation keys");
    }
}
