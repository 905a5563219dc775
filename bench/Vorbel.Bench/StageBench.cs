/*
 * Measures what a loaded quiz collection costs in memory, against the empty main scene in the same
 * process. Run builds the bundles, starts a headless host and takes the baseline with Measure
 * before any collection is loaded. It then stores one bundle, loads it through the scene's
 * controller and measures again. A bundle that fails to open or an empty stage throws, so no row
 * is returned for a load that did not happen.
 */
using System.Diagnostics;
using Vorbel.Content;
using Vorbel.Core;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.RESTFull;
using Vorbel.Scenes;

namespace Vorbel.Bench;

/// <summary>
/// App memory with the quiz collection "mat_all_new" standing on the stage, beside the memory of the
/// empty main scene measured in the same run. Both are taken after a full collection, as the managed
/// heap and as the process working set.
/// </summary>
public static class StageBench
{
    private const double TargetMegabytes = 250;
    private const string Collection = "mat_all_new";

    public static IReadOnlyList<BenchRow> Run(string workFolder)
    {
        var root = Path.Combine(workFolder, "stage-bench");
        var bundles = Path.Combine(root, "bundles");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        ContentBuilder.BuildAll(bundles);

        var platform = new PlatformServices { IsDevelopmentRun = true, PersistentDataPath = data, ConfigPath = Path.Combine(root, "config") };
        using var host = new HeadlessHost(platform);
        AppScenes.RegisterAll(host);
        host.LoadSceneNow(MainScene.BuildIndex);
        host.Step(30);
        var (emptyHeap, emptySet) = Measure();

        var assets = Path.Combine(data, CollectionController.AssetFolderName);
        Directory.CreateDirectory(assets);
        // The copy also renames: the source name ends in the platform's letter, the target in the
        // controller's extension. Overwriting lets a second run in the same work folder pass,
        // where File.Copy would otherwise throw.
        File.Copy(Path.Combine(bundles, Collection + RESTClient.BundleLetter(platform.Platform)), Path.Combine(assets, Collection + CollectionController.BundleExtension), overwrite: true);
        var controller = host.ActiveScene!.FindComponent<CollectionController>(includeInactive: true)
            ?? throw new InvalidOperationException("The main scene has no collection controller.");
        var loaded = false;
        // The flag is read right after this call, so the action must have finished when Run
        // returns.
        host.Run(() =>
        {
            controller.SetCollectionData("{\"id\":1,\"name\":\"" + Collection + "\",\"models\":[]}");
            loaded = controller.LoadAllPrefabToContentBundle(Collection);
        });
        if (!loaded) throw new InvalidOperationException("The stored bundle did not open: " + ContentBundle.LastError);
        host.Step(30);
        // A missing prefab controller counts as zero models and fails the check below.
        var onStage = host.ActiveScene!.FindComponent<PrefabController>(includeInactive: true)?.GetPrefabsCount() ?? 0;
        if (onStage == 0) throw new InvalidOperationException("No model reached the stage.");
        var (heap, set) = Measure();

        var figure = $"app memory, {Collection} on the stage ({onStage} models)";
        // The target applies to the whole reading, not the growth: 260 MB over an empty 100 MB
        // misses it.
        return
        [
            new BenchRow(figure + ": managed heap", heap, emptyHeap, "MB", "< 250 MB", heap < TargetMegabytes),
            new BenchRow(figure + ": working set", set, emptySet, "MB", "< 250 MB", set < TargetMegabytes),
        ];
    }

    private static (double Heap, double WorkingSet) Measure()
    {
        // The first pass finds finalizable objects, the wait lets their finalizers run, and the
        // second pass reclaims them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var heap = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        using var me = Process.GetCurrentProcess();
        me.Refresh();
        return (heap, me.WorkingSet64 / (1024.0 * 1024.0));
    }
}
