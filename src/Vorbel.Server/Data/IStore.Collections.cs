using Vorbel.Server.Collections;

namespace Vorbel.Server.Data;

/// <summary>A published collection as the list shows it.</summary>
public sealed record PublishedCollection(int Id, string Name, string TitleHu, string TitleEn, string DescriptionHu, string DescriptionEn, int ModelCount, bool Listed, string Checksum);

internal partial interface IStore
{
    // ---- collections ----

    /// <summary>Adds or replaces the collection's record, its models and its texts in one transaction; a collection published before keeps its ID.</summary>
    Task<int> PublishCollectionAsync(BuiltCollection collection, CancellationToken ct);

    /// <summary>Removes the collection's record, models and texts; false when no collection has the name.</summary>
    Task<bool> RemoveCollectionAsync(string name, CancellationToken ct);

    /// <summary>Every collection in ID order; with <paramref name="listedOnly"/>, only those the app lists.</summary>
    Task<IReadOnlyList<PublishedCollection>> ListCollectionsAsync(bool listedOnly, CancellationToken ct);

    /// <summary>The checksum line the collection was published with, or null (none by that name, or one the seed wrote).</summary>
    Task<string?> CollectionChecksumAsync(string name, CancellationToken ct);
}
