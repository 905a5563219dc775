using Vorbel.Engine;

namespace Vorbel.Core;

/// <summary>Stand-in for the collection loader until the collections subsystem is merged; loads nothing.</summary>
public class CollectionController : Component
{
    public Task<bool> GetContentBundleAsyncSilent(string collectionId, List<string> prefabNames) => Task.FromResult(true);
}
