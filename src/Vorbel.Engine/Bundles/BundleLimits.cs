namespace Vorbel.Engine;

/// <summary>
/// Upper bounds a bundle must stay within before it is read any further. Bundles come from the
/// network, so every count and size that would make the reader allocate is capped here.
/// </summary>
public sealed record BundleLimits
{
    public long MaxFileBytes { get; init; } = 256L * 1024 * 1024;
    public int MaxEntries { get; init; } = 16;
    public long MaxEntryBytes { get; init; } = 128L * 1024 * 1024;
    public long MaxTotalUncompressedBytes { get; init; } = 192L * 1024 * 1024;
    public int MaxIndexBytes { get; init; } = 8 * 1024 * 1024;
    public int MaxTemplates { get; init; } = 1024;
    public int MaxObjects { get; init; } = 20_000;
    public int MaxDepth { get; init; } = 32;
    public int MaxComponentsPerObject { get; init; } = 32;
    public int MaxMeshes { get; init; } = 4096;
    public int MaxMaterials { get; init; } = 4096;
    public long MaxVertices { get; init; } = 2_000_000;
    public long MaxIndices { get; init; } = 6_000_000;
    public int MaxClipsPerPlayer { get; init; } = 64;
    public int MaxEventsPerClip { get; init; } = 1024;
    public int MaxKeysPerBundle { get; init; } = 200_000;
    public int MaxStringLength { get; init; } = 4096;
    public int MaxTextures { get; init; } = 256;
    public int MaxTextureSide { get; init; } = MeshTexture.MaxSide;
    public long MaxTextureBytes { get; init; } = 96L * 1024 * 1024;

    public static BundleLimits Default { get; } = new();
}
