namespace Vorbel.Content.Collections;

/// <summary>What one model of a collection may hold. A model over budget is refused with the budget in the message.</summary>
public sealed record BuildBudget
{
    /// <summary>Triangles of one model, counted over every mesh instance of its scene.</summary>
    public int MaxTriangles { get; init; } = 100_000;

    /// <summary>Width and height of every texture, in pixels.</summary>
    public int MaxTextureSide { get; init; } = 2048;

    /// <summary>Size of one model file, of each buffer and of each image it refers to.</summary>
    public long MaxFileBytes { get; init; } = 64L * 1024 * 1024;

    public static BuildBudget Default { get; } = new();
}
