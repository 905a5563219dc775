using Microsoft.Extensions.Logging;
using Vorbel.Content;
using Vorbel.Content.Collections;
using Vorbel.Server.Data;

namespace Vorbel.Server.Collections;

/// <summary>
/// What a standalone server serves out of the box: the bundles of the code-made demo collections (whose
/// descriptions the seed writes), and the sample collections whose sources ship beside the server,
/// built and published whenever their build differs from the published one. A sample that cannot be
/// built is reported and left out; the server starts all the same.
/// </summary>
internal static class DemoContent
{
    public static string DefaultSampleFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static async Task PrepareAsync(ServerOptions options, string bundleFolder, IStore store, ILogger log, CancellationToken ct)
    {
        await Task.Run(() => ContentBuilder.BuildAll(bundleFolder), ct).ConfigureAwait(false);
        var samples = options.SampleContentFolder ?? DefaultSampleFolder;
        if (!Directory.Exists(samples)) return;
        var admin = new ServerAdmin(store, null, ownsStore: false) { BundleFolder = bundleFolder };
        var staging = Path.Combine(options.DataFolder, "content-build");
        foreach (var source in Directory.GetDirectories(samples).Order(StringComparer.Ordinal))
        {
            if (!File.Exists(Path.Combine(source, CollectionSource.FileName))) continue;
            try
            {
                var built = await Task.Run(() => CollectionBuilder.Build(source, staging), ct).ConfigureAwait(false);
                var published = await store.CollectionChecksumAsync(built.Collection.Name, ct).ConfigureAwait(false);
                var allThere = ContentBuilder.PlatformLetters.All(l => File.Exists(Path.Combine(bundleFolder, built.Collection.Name + l)));
                if (published == built.ChecksumLine && allThere) continue;
                await admin.PublishAsync(BuiltCollection.Read(Path.Combine(staging, built.Collection.Name + CollectionDescription.Suffix)), ct).ConfigureAwait(false);
                if (log.IsEnabled(LogLevel.Information)) log.LogInformation("Published the sample collection {Name}", built.Collection.Name);
            }
            // A database error here is most likely another instance on the same database publishing the same sample at once.
            catch (Exception ex) when (ex is ContentBuildException or CollectionImportException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
            {
                log.LogWarning("The sample collection in {Folder} was not published: {Problem}", source, ex.Message);
            }
        }
    }
}
