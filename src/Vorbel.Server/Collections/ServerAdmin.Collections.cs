using Vorbel.Server.Collections;
using Vorbel.Server.Data;

namespace Vorbel.Server;

public sealed partial class ServerAdmin
{
    /// <summary>The folder the bundle store serves; where published collections' files go.</summary>
    internal string? BundleFolder { get; init; }

    private string Bundles => BundleFolder ?? throw new InvalidOperationException("This admin surface has no bundle folder.");

    /// <summary>
    /// Publishes every collection the content tool built into <paramref name="builtFolder"/>: checks them all, copies
    /// their files into the bundle folder (each file whole, through a temporary file and a rename; bundles before
    /// manifests), then stores their descriptions. A running server offers a collection only from that last step on.
    /// Returns the published collections' names.
    /// </summary>
    /// <exception cref="CollectionImportException">A collection breaks a rule; nothing was changed.</exception>
    public async Task<IReadOnlyList<string>> ImportCollectionsAsync(string builtFolder, CancellationToken ct = default)
    {
        var built = BuiltCollection.ReadAll(builtFolder);
        foreach (var b in built) await PublishAsync(b, ct).ConfigureAwait(false);
        return built.Select(b => b.Name).ToList();
    }

    internal async Task PublishAsync(BuiltCollection b, CancellationToken ct)
    {
        Directory.CreateDirectory(Bundles);
        foreach (var name in b.FileNames)
        {
            var target = Path.Combine(Bundles, name);
            var temp = Path.Combine(Bundles, "." + name + ".import-" + Guid.NewGuid().ToString("N"));
            File.Copy(Path.Combine(b.Folder, name), temp);
            File.Move(temp, target, overwrite: true);
        }
        await _store.PublishCollectionAsync(b, ct).ConfigureAwait(false);
        if (_catalog is not null) await _catalog.ReloadAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Withdraws a collection: its description first (so nobody is offered it any more), then its files. false when none has the name.</summary>
    public async Task<bool> RemoveCollectionAsync(string name, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Vorbel.Content.Collections.CollectionSource.IsPlainName(name)) return false;
        if (!await _store.RemoveCollectionAsync(name, ct).ConfigureAwait(false)) return false;
        if (_catalog is not null) await _catalog.ReloadAsync(ct).ConfigureAwait(false);
        foreach (var letter in Vorbel.Content.ContentBuilder.PlatformLetters)
        {
            File.Delete(Path.Combine(Bundles, name + letter + ".manifest"));
            File.Delete(Path.Combine(Bundles, name + letter));
        }
        File.Delete(Path.Combine(Bundles, name + Vorbel.Content.Collections.CollectionDescription.Suffix));
        return true;
    }

    /// <summary>Every collection in the database, listed or not, in ID order.</summary>
    public Task<IReadOnlyList<PublishedCollection>> ListCollectionsAsync(CancellationToken ct = default) => _store.ListCollectionsAsync(listedOnly: false, ct);
}
