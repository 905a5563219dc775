using Vorbel.Core;
using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>
/// "ARScreen": the camera view "ARCamera" (an <see cref="ArViewport"/> over the whole screen, where
/// the desktop draws the desk, the printed picture and the models standing on it), a hint at the
/// top, the episode buttons, the button "ModelPickerButton" that opens the model picker and the
/// button "ResetViewButton" that puts the camera view back where it starts. Also
/// builds the stage of the scene: the image target and the stage's controllers, and the AR helper
/// window shown while the picture is lost.
/// </summary>
public static class ARScreen
{
    public const string ImageTargetName = "ImageTarget";
    public const string HelperWindowName = "ARHelperModal";
    public const string ResetViewButtonName = "ResetViewButton";

    // How far the step badge reaches above the episode buttons.
    private const float StepBadgeRise = Theme.Spacing + 40;

    /// <summary>The stage of the main scene, made once by whichever builder needs it first.</summary>
    public sealed record Stage(
        SceneObject ImageTarget,
        PrefabController Prefabs,
        EpisodeController Episodes,
        CollectionController Collections,
        ARBehaviourController Behaviour);

    public static UIScreen Build(MainSceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var stage = StageOf(ctx);
        var screen = ctx.AddScreen("ARScreen", Theme.Text);
        var root = screen.SceneObject;
        Ui.Node(root, "ARCamera").AddComponent<ArViewport>();
        var header = Ui.Card(root, "Header", RectLayout.Row(Theme.Margin, 96, Theme.Margin));
        Ui.Title(header.SceneObject, "ar_title_text", "Varázsablak", y: 0);
        Ui.Body(header.SceneObject, "ar_hint_text", "Mutasd a kamerának a képet!", RectLayout.Row(52, 40, Theme.Margin));

        var picker = Ui.Button(root, "ModelPickerButton", "ar_model_picker_button_text", "Modellek", Ui.FromBottom(Theme.Margin, Theme.ButtonHeight, Theme.Margin * 4));
        picker.Click.AddSetupListener(ctx.UISystem, u => u.SwitchScreen("ModelPickerScreen"));

        // The episode buttons stand above the picker button; the stage shows them while the episode collection is in view.
        var episodeControls = Ui.Node(root, "EpisodeControls", Ui.FromBottom((Theme.Margin * 2) + Theme.ButtonHeight, Theme.ButtonHeight, Theme.Margin));
        var previous = Ui.Button(episodeControls, "PreviousAnimationButton", "ar_episode_previous_text", "Előző lépés",
            new RectLayout { AnchorMin = new(0, 0), AnchorMax = new(0.5f, 1), OffsetMax = new(-Theme.Spacing / 2, 0) }, ButtonStyle.Secondary);
        var next = Ui.Button(episodeControls, "NextAnimationButton", "ar_episode_next_text", "Következő lépés",
            new RectLayout { AnchorMin = new(0.5f, 0), AnchorMax = new(1, 1), OffsetMin = new(Theme.Spacing / 2, 0) }, ButtonStyle.Secondary);
        // Which step is on, in a small badge above the two buttons.
        var stepBadge = Ui.Node(episodeControls, "EpisodeStepBadge", new RectLayout
        {
            AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 0),
            OffsetMin = new(-64, -StepBadgeRise), OffsetMax = new(64, -Theme.Spacing),
        });
        stepBadge.AddComponent<Panel>(p => { p.Color = Theme.Surface; p.CornerRadius = 20; p.BorderColor = Theme.Border; p.BorderWidth = 2; });
        var stepText = Ui.Text(stepBadge, "EpisodeStepText", "", RectLayout.Fill(), Theme.FontBody, Theme.Text, bold: true);
        stepText.Wrap = false;
        episodeControls.AddComponent<EpisodeStepText>(s =>
        {
            s.mEpisodeController = stage.Episodes;
            s.stepText = stepText;
        });
        episodeControls.SetActive(false);
        // The "show the picture" header gives the view to the model while one is shown.
        root.AddComponent<ModelShownHides>(h =>
        {
            h.imageTarget = stage.ImageTarget;
            h.hidden = header.SceneObject;
        });

        // Puts a camera view that was turned or zoomed away from the picture back where it starts. It stands above the
        // episode buttons' step badge, so the two never cover each other.
        const float resetBottom = (Theme.Margin * 2) + (Theme.ButtonHeight * 2) + StepBadgeRise + Theme.Spacing;
        var resetView = Ui.Button(root, ResetViewButtonName, "ar_reset_view_text", "Alapnézet", new RectLayout
        {
            AnchorMin = new(1, 1), AnchorMax = new(1, 1),
            OffsetMin = new(-Theme.Margin - 220, -resetBottom - Theme.ButtonHeight),
            OffsetMax = new(-Theme.Margin, -resetBottom),
        }, ButtonStyle.Quiet);
        var platform = ctx.Scene.Host.Platform;
        resetView.Click.AddSetupListener(stage.Behaviour, _ => platform.ResetTrackerView?.Invoke());
        root.AddComponent<ResetViewShown>(r => r.button = resetView.SceneObject);

        var episodes = stage.Episodes;
        episodes.previousAnimationButton = previous;
        episodes.nextAnimationButton = next;
        var prefabs = stage.Prefabs;
        prefabs.episodeControllerActive.AddSetupListener(episodeControls, o => o.SetActive(true));
        prefabs.episodeControllerDisable.AddSetupListener(episodeControls, o => o.SetActive(false));
        prefabs.onAnimationOn.AddSetupListener(episodes, e => e.SetAnimationTime());
        prefabs.onAnimationOff.AddSetupListener(episodes, e => e.SaveAnimationTime());

        stage.Behaviour._ARHelperModal = BuildHelperWindow(ctx, stage.Behaviour);
        stage.Collections.arScreen = screen;
        screen.onScreenStart.AddSetupListener(stage.Collections, c => c.DisableDefaultModelTarget());
        return screen;
    }

    /// <summary>The stage of the scene: made on the first call, the same objects afterwards.</summary>
    public static Stage StageOf(MainSceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        if (ctx.Find<Stage>() is { } made) return made;

        // The picture the tracker follows: a root of the scene, so the 3D view finds it by its tracking component.
        var target = ctx.Scene.Create(ImageTargetName);
        target.AddComponent<ImageTargetTracking>();
        // Stands in for a model shown before any collection was loaded; the AR screen removes it when it first opens.
        var defaultTarget = ctx.Scene.Create("DefaultModelTarget");
        defaultTarget.SetActive(false);

        var prefabs = ctx.AddController<PrefabController>("[PrefabController]");
        var episodes = ctx.AddController<EpisodeController>(EpisodeController.ObjectName);
        var collections = ctx.AddController<CollectionController>("[CollectionController]");
        var behaviour = ctx.AddController<ARBehaviourController>("[ARBehaviourController]");
        ctx.AddController<ARTrackerStartup>("[ARTrackerStartup]");

        prefabs.mUISystem = ctx.UISystem;
        prefabs.arImageTarget = target;
        prefabs.mARBehaviourController = behaviour;
        prefabs.mAnalyticsController = ctx.Analytics;
        behaviour.mUISystem = ctx.UISystem;
        behaviour.mPrefabController = prefabs;
        episodes.mAnalyticsController = ctx.Analytics;
        episodes.imageTarget = target;
        collections._UISystem = ctx.UISystem;
        collections.mPrefabController = prefabs;
        collections.mEpisodeController = episodes;
        collections.defaultModelTarget = defaultTarget;
        ctx.AfterBuild(() => collections.mRESTClient ??= ctx.Find<Vorbel.RESTFull.RESTClient>());

        return ctx.Register(new Stage(target, prefabs, episodes, collections, behaviour));
    }

    /// <summary>A card at the top of the camera view that asks the pupil to look for the picture; starts off.</summary>
    private static Window BuildHelperWindow(MainSceneContext ctx, ARBehaviourController behaviour)
    {
        // Beside the screens rather than inside one, so it also shows over the question summary's camera view.
        var o = Ui.Node(ctx.UIRoot, HelperWindowName, RectLayout.Row(136, 236, Theme.Margin));
        // In a landscape window: a card of the column's width in the middle of the area beside the rail.
        Ui.InLandscape(o, new RectLayout
        {
            AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 0),
            OffsetMin = new((Theme.RailWidth / 2) - (Theme.ColumnWidth / 2), 136),
            OffsetMax = new((Theme.RailWidth / 2) + (Theme.ColumnWidth / 2), 136 + 236),
        });
        var window = o.AddComponent<Window>();
        o.AddComponent<Panel>(p =>
        {
            p.Color = Theme.Surface;
            p.CornerRadius = 28;
            p.BorderColor = Theme.Sunny;
            p.BorderWidth = 4;
            p.BlocksPointer = true;
        });
        Ui.Heading(o, "ar_helper_title_text", "Keresd a képet!", 16);
        Ui.Body(o, "ar_helper_body_text", "Fordítsd a kamerát a kinyomtatott kép felé, és a modell megjelenik rajta.", 64, 72);
        var ok = Ui.Button(o, "ARHelperCloseButton", "ar_helper_ok_text", "Rendben", Ui.FromBottom(16, Theme.ButtonHeight, Theme.Margin * 3));
        ok.Click.AddSetupListener(behaviour, b => b.CloseARHelper());
        window.CancelButton = ok;
        o.SetActive(false);
        return window;
    }
}
