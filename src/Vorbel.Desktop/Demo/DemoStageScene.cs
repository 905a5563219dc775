/*
 * Build makes two object trees in one scene: a flat canvas under Stage with the header, AR
 * viewport and status line, and a 3D tree under ImageTarget that holds the house. The canvas comes
 * first because TrackingCaption, on the target, needs the status label. At run time StageStartup
 * initialises the tracker, status changes reach TrackingCaption through ImageTargetTracking and
 * rewrite that label, and Bob3D refills the tween queue that moves the house.
 */
using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Desktop.Demo;

/// <summary>
/// The demo's AR view: the desk with the printed picture, a little house standing on it that bobs,
/// its caption, and a line that says what the tracker reports.
/// </summary>
public static class DemoStageScene
{
    public const string Name = "DemoStage";

    /// <summary>
    /// The callback captures the tracker and backTo, so a later Build works with the same tracker
    /// object. Program hands that object to its WindowHost too.
    /// </summary>
    public static void Register(EngineHost host, int buildIndex, IImageTracker tracker, int backTo) =>
        host.RegisterScene(buildIndex, Name, scene => Build(scene, tracker, backTo));

    public static void Build(Scene scene, IImageTracker tracker, int backTo)
    {
        var root = scene.Create("Stage");
        root.AddComponent<Panel>(p => p.Color = Color.FromHex("#FFF4DC"));

        var header = scene.Create("Header", root);
        header.Rect = RectLayout.Row(0, 112);
        header.AddComponent<Panel>(p => p.Color = Color.FromHex("#7C5CFF"));
        var back = scene.Create("BackButton", header);
        back.Rect = RectLayout.Box(20, 22, 150, 64);
        var backButton = back.AddComponent<Button>(b => { b.BackgroundColor = Color.FromHex("#FF7A59"); b.CornerRadius = 22; });
        AddLabel(scene, back, "Label", "‹ Vissza", RectLayout.Fill(), 24, Color.White, true);
        backButton.Click.AddSetupListener(() => scene.Host.LoadScene(backTo));
        AddLabel(scene, header, "Title", "3D nézet", RectLayout.Box(190, 22, 330, 64), 34, Color.White, true);

        var view = scene.Create("ArView", root);
        view.Rect = RectLayout.Row(128, 640, 16);
        view.AddComponent<ArViewport>();
        view.ClipChildren = true;

        var statusBox = scene.Create("StatusBox", root);
        statusBox.Rect = RectLayout.Row(790, 90, 24);
        statusBox.AddComponent<Panel>(p => { p.Color = Color.White; p.CornerRadius = 26; p.BorderColor = Color.FromHex("#F1E3C4"); p.BorderWidth = 3; });
        // Text and colour repeat the fallback arm of the switch in TrackingCaption, so the line
        // looks the same before the first status change as after an unlisted status. Change both
        // together.
        var status = AddLabel(scene, statusBox, "TrackingText", "Keresem a képet...", RectLayout.Fill(16, 0, 16, 0), 24, Color.FromHex("#6B5FA8"), true);

        // These components share one object because TrackingCaption looks up ImageTargetTracking
        // with GetComponent on its own object.
        var target = scene.Create("ImageTarget");
        target.AddComponent<ImageTargetTracking>(t => t.TargetWidth = 0.24f);
        target.AddComponent<StageStartup>(s => s.Tracker = tracker);
        target.AddComponent<TrackingCaption>(c => c.Caption = status.GetComponent<Label>());

        // Body, roof and caption are children of House, so the single Bob3D here moves them
        // together; the door follows through Body.
        var house = scene.Create("House", target);
        house.AddComponent<Bob3D>();
        var body = scene.Create("Body", house);
        // Half of the 0.07 height: a box centred on its origin then stands from 0 to 0.07, which
        // is where the roof is placed.
        body.Transform.LocalPosition = new Vector3(0, 0.035f, 0);
        body.AddComponent<MeshRenderer>(m => { m.Mesh = DemoShapes.Box(0.08f, 0.07f, 0.07f); m.Color = Color.FromHex("#FF7A59"); });
        var roof = scene.Create("Roof", house);
        roof.Transform.LocalPosition = new Vector3(0, 0.07f, 0);
        roof.AddComponent<MeshRenderer>(m => { m.Mesh = DemoShapes.Pyramid(0.095f, 0.05f, 0.085f); m.Color = Color.FromHex("#FFC93C"); });
        var door = scene.Create("Door", body);
        // Relative to the body's centre. The door's lower edge is -0.015 - 0.02 = -0.035, level
        // with the body's; its front is 0.0355 + 0.001 = 0.0365, just proud of the wall at 0.035,
        // so the wall does not hide it.
        door.Transform.LocalPosition = new Vector3(0, -0.015f, 0.0355f);
        door.AddComponent<MeshRenderer>(m => { m.Mesh = DemoShapes.Box(0.022f, 0.04f, 0.002f); m.Color = Color.FromHex("#7C5CFF"); });
        var caption = scene.Create("Caption", house);
        caption.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        caption.AddComponent<Text3D>(t => { t.Text = "Kis ház"; t.Color = Color.FromHex("#2B2548"); t.Size = 0.016f; });
    }

    /// <summary>
    /// Returns the scene object rather than the Label, so a caller that wants to change the text
    /// later fetches the component itself, as Build does for the status line.
    /// </summary>
    private static SceneObject AddLabel(Scene scene, SceneObject parent, string name, string text, RectLayout rect, float size, Color color, bool bold)
    {
        var o = scene.Create(name, parent);
        o.Rect = rect;
        o.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Color = color; l.Bold = bold; });
        return o;
    }
}

/// <summary>Asks the AR tracker to start when its object wakes.</summary>
public sealed class StageStartup : Component
{
    public IImageTracker? Tracker;

    protected override void Awake()
    {
        // The pattern covers both a missing tracker and one that is already running, so coming
        // back to this scene with the same tracker does not initialise it twice.
        if (Tracker is { IsInitialized: false } t) t.Initialize();
    }
}

/// <summary>Shows in words what the tracker says about the picture; development runs also print each change.</summary>
public sealed class TrackingCaption : Component, ITrackingStatusListener
{
    public Label? Caption;

    /// <summary>
    /// Without an ImageTargetTracking on the object nothing is registered and the caption keeps its
    /// first text. OnDestroy undoes the registration.
    /// </summary>
    protected override void Awake() => GetComponent<ImageTargetTracking>()?.RegisterListener(this);

    protected override void OnDestroy() => GetComponent<ImageTargetTracking>()?.UnregisterListener(this);

    public void OnTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        // Printed before the caption check, so changes are logged even when no label is set.
        if (Host.Platform.IsDevelopmentRun) Console.WriteLine($"Tracking: {previousStatus} -> {newStatus}");
        if (Caption is null) return;
        (Caption.Text, Caption.Color) = newStatus switch
        {
            TrackingStatus.Detected => ("Megvan a kép!", Color.FromHex("#43B581")),
            TrackingStatus.Tracked => ("Szuper vagy! Látom a képet.", Color.FromHex("#43B581")),
            TrackingStatus.ExtendedTracked => ("Kicsit ferde, de még látom.", Color.FromHex("#E0922F")),
            TrackingStatus.Limited => ("Majdnem látom… fordítsd felém!", Color.FromHex("#E0922F")),
            _ => ("Keresem a képet...", Color.FromHex("#6B5FA8")),
        };
    }
}

/// <summary>Bobs a 3D object up and down on the stage with the engine's tweens.</summary>
public sealed class Bob3D : Component
{
    public float Height = 0.018f;
    public float Seconds = 0.8f;
    private Vector3 _rest;

    /// <summary>
    /// The fixed point of the motion. Both moves are computed from it and not from the current
    /// position, so repeated cycles cannot drift; a position set by other code later is overridden
    /// by the next cycle.
    /// </summary>
    protected override void Start() => _rest = SceneObject.Transform.LocalPosition;

    protected override void Update()
    {
        // Queues a new up-and-down pair only once the queue for this object is empty; otherwise
        // each frame would add two more moves. With the defaults a cycle takes 0.8 + 0.8 = 1.6
        // seconds. New values of Height or Seconds count from the next pair.
        if (Host.Tweens.QueuedFor(SceneObject) > 0) return;
        Host.Tweens.QueueMove(SceneObject, _rest + new Vector3(0, Height, 0), Seconds);
        Host.Tweens.QueueMove(SceneObject, _rest, Seconds);
    }
}
