using Vorbel.Analytics;
using Vorbel.Engine;

namespace Vorbel.Scenes;

/// <summary>Registers the app's scenes, its packaged resources and its analytics sink with a host.</summary>
public static class AppScenes
{
    public const int TutorialSceneIndex = 3;
    public const int GuestQuizSetupSceneIndex = 4;
    public const int GuestQuizSceneIndex = 5;

    /// <summary>The resources folder copied beside the app's binaries.</summary>
    public static string ResourcesRoot => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// Registers scenes 0 (login), 1 (main), 3 (tutorial), 4 (guest quiz set-up) and 5 (guest quiz),
    /// adds the packaged resources folder to the resource roots, and gives the platform the app's
    /// analytics sink when it has none. Call once per host, before the first scene load.
    /// </summary>
    public static void RegisterAll(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = ResourcesRoot;
        if (!host.Resources.Roots.Contains(root)) host.Resources.Roots.Add(root);
        host.Platform.Analytics ??= JsonLinesAnalyticsSink.ForPlatform(host.Platform);
        host.Resources.RegisterTemplate(PrefabItemTemplate.ResourcePath, PrefabItemTemplate.Build);
        BundleComponentRegistry.Default.TryRegister<InitEpisode>(InitEpisode.BundleTypeName);
        ResultsTemplates.Register(host.Resources);

        host.RegisterScene(LoginScene.BuildIndex, LoginScene.Name, LoginScene.Build);
        host.RegisterScene(MainScene.BuildIndex, MainScene.Name, MainScene.Build);
        host.RegisterScene(TutorialScene.BuildIndex, TutorialScene.Name, TutorialScene.Build);
        host.RegisterScene(GuestSetupScene.BuildIndex, GuestSetupScene.Name, GuestSetupScene.Build);
        host.RegisterScene(GuestQuizScene.BuildIndex, GuestQuizScene.Name, GuestQuizScene.Build);
    }
}
