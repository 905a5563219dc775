using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorbel.Desktop.Assets;
using Vorbel.Desktop.Camera;
using Vorbel.Desktop.Rendering;
using Vorbel.Engine;
using Vorbel.Vision.Tracking;
using Color = Vorbel.Engine.Color;
using RMesh = Raylib_cs.Mesh;
using Rect = Vorbel.Engine.Rect;

namespace Vorbel.Desktop.Stage;

/// <summary>
/// Draws the AR stage into every visible <see cref="ArViewport"/>: a wooden desk, the printed image
/// target lying at its origin, and each active mesh below the scene's image target, lit by one light;
/// 3D texts become labels projected onto the view. Each viewport renders into its own texture
/// before the widgets are drawn, and that texture is drawn in the viewport's place. Also feeds the
/// simulated tracker with the orbit camera's pose. Main thread, window open.
/// </summary>
public sealed unsafe class ArStageRenderer : IViewportPainter, IDisposable
{
    private const float DeskWidth = 1.4f;
    private const float DeskDepth = 0.9f;

    private readonly OrbitCamera _camera;
    private readonly SimulatedTracker? _tracker;
    private readonly Dictionary<SceneObject, ViewTarget> _views = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, RMesh?> _meshes = [];
    private readonly Dictionary<int, Texture2D?> _textures = [];
    private Texture2D _plainTexture;
    private readonly List<SceneObject> _stale = [];
    private readonly List<SceneObject> _visible = [];
    private readonly StageBounds _bounds = new();
    private Shader _shader;
    private Material _material;
    private Material _deskMaterial;
    private Material _targetMaterial;
    private RMesh _desk;
    private RMesh _deskEdge;
    private RMesh _targetMesh;
    private Texture2D _wood;
    private Texture2D _targetPicture;
    private int _lightLoc;
    private int _ambientLoc;
    private bool _loaded;
    private float _aspect = 540f / 960f;
    private long _frame;
    private readonly LiveCamera? _live;
    private Texture2D _cameraTexture;
    private long _uploadedIndex = -1;
    private double _fallbackSince = -1;
    private bool _english;
    private double _cameraTicks;

    public ArStageRenderer(OrbitCamera camera, SimulatedTracker? tracker = null, LiveCamera? live = null)
    {
        _camera = camera;
        _tracker = tracker;
        _live = live;
    }

    /// <summary>The real camera, when one was chosen; the simulated camera stands in while it falls back.</summary>
    public LiveCamera? Live => _live;

    /// <summary>What the AR view showed in the last frame: "camera", "starting" or "simulated".</summary>
    public string ViewSource => _live?.Mode switch
    {
        CameraViewMode.Live => "camera",
        CameraViewMode.Starting => "starting",
        _ => "simulated",
    };

    /// <summary>Whether the last frame drew the stage's models (in the camera view only while the picture has a pose).</summary>
    public bool ModelsDrawn { get; private set; }

    /// <summary>The hint shown on the AR view when the camera could not be used (null otherwise).</summary>
    public string? FallbackHint => _live is { Mode: CameraViewMode.Fallback } ? (_english ? FallbackHintEnglish : FallbackHintHungarian) : null;

    public const string FallbackHintHungarian = "Nincs használható kamera, a gyakorló nézet látszik.";
    public const string FallbackHintEnglish = "No camera could be used: this is the practice view.";

    /// <summary>Main-thread milliseconds of the camera view in the last frame: taking the frame, uploading it, placing the models.</summary>
    public double CameraMilliseconds { get; private set; }

    /// <summary>Height over width of the printed picture.</summary>
    public float TargetAspect { get; private set; } = 0.75f;

    private sealed class ViewTarget
    {
        public RenderTexture2D Texture;
        public int Width;
        public int Height;
        public long Frame;
        public readonly List<(string Text, Vector2 At, float Size, Color Color)> Labels = [];
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _shader = Raylib.LoadShaderFromMemory(StageShader.Vertex, StageShader.Fragment);
        _lightLoc = Raylib.GetShaderLocation(_shader, "lightDir");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambient");

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _plainTexture = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;

        _wood = WoodTexture.Create(512);
        _deskMaterial = Raylib.LoadMaterialDefault();
        _deskMaterial.Shader = _shader;
        Raylib.SetMaterialTexture(ref _deskMaterial, MaterialMapIndex.Albedo, _wood);
        _desk = Raylib.GenMeshPlane(DeskWidth, DeskDepth, 1, 1);
        _deskEdge = Raylib.GenMeshCube(DeskWidth, 0.04f, DeskDepth);

        _targetMaterial = Raylib.LoadMaterialDefault();
        _targetMaterial.Shader = _shader;
        if (File.Exists(AssetPaths.ImageTarget))
        {
            _targetPicture = Raylib.LoadTexture(AssetPaths.ImageTarget);
            Raylib.GenTextureMipmaps(ref _targetPicture);
            Raylib.SetTextureFilter(_targetPicture, TextureFilter.Trilinear);
            if (_targetPicture.Width > 0) TargetAspect = _targetPicture.Height / (float)_targetPicture.Width;
            Raylib.SetMaterialTexture(ref _targetMaterial, MaterialMapIndex.Albedo, _targetPicture);
        }
        else EngineHost.RecordError(new FileNotFoundException("The image target picture is missing.", AssetPaths.ImageTarget));
        _targetMesh = Raylib.GenMeshPlane(1, 1, 1, 1);
    }

    /// <summary>The scene's image target, if any: the first active object with <see cref="ImageTargetTracking"/>.</summary>
    private ImageTargetTracking? FindTarget(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            var t = root.GetComponentInChildren<ImageTargetTracking>();
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>Renders each visible viewport's stage into its texture. Runs after layout, before the widgets are drawn.</summary>
    public void Prepare(UiRenderer ui, Scene scene)
    {
        _frame++;
        // The camera's own notes follow the app's saved language.
        if (_live is not null) _english = LanguageController.SpeaksEnglish(scene.Host.Platform.Preferences);
        var target = FindTarget(scene);
        ModelsDrawn = false;
        KeepCameraClear(target);
        _visible.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) CollectViewports(roots[i], _visible);
        foreach (var o in _visible)
        {
            var (_, _, w, h) = ui.View.ToPixels(o.WorldRect);
            if (w < 2 || h < 2) continue;
            Load();
            var view = ViewFor(o, w, h);
            view.Frame = _frame;
            if (_live is { Mode: not CameraViewMode.Fallback } live) RenderCamera(view, target, live, o.WorldRect);
            else Render(view, target, o.WorldRect);
        }
        DropUnused();
        CameraMilliseconds = _cameraTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        _cameraTicks = 0;
    }

    /// <summary>Visible viewports in hierarchy order: active, not culled, not transparent (as the widget pass decides).</summary>
    private static void CollectViewports(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveSelf || o.Culled || o.Opacity <= 0.01f) return;
        if (o.GetComponent<ArViewport>() is not null && UiLayout.IsVisible(o)) into.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectViewports(children[i], into);
    }

    /// <summary>
    /// Tells the tracker where the camera is this frame, so that it reports the image target's status.
    /// The simulated camera looks only while a camera view is on screen (widgets drawn over it do not
    /// matter): on the other screens it sees nothing, so coming back to a camera view finds the
    /// picture again and shows the stage's first model. Main thread, before the frame runs.
    /// </summary>
    public void Track(Scene scene)
    {
        if (_tracker is not { IsInitialized: true }) return;
        if (FindTarget(scene) is not { } target)
        {
            // No stage in this scene: the camera need not be tracked.
            _live?.Update(null, false);
            return;
        }
        KeepCameraClear(target);
        UiLayout.Compute(scene, scene.Host.CanvasSize);
        ArViewport? shown = null;
        foreach (var vp in scene.FindComponents<ArViewport>())
            if (UiLayout.IsVisible(vp.SceneObject)) { shown = vp; break; }
        if (_live is { Mode: not CameraViewMode.Fallback } live)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            live.Update(target, shown is not null);
            _cameraTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            return;
        }
        _live?.Update(target, shown is not null);
        if (shown is null)
        {
            _tracker.UpdateWithoutView(target);
            return;
        }
        var r = shown.SceneObject.WorldRect;
        if (r.Width > 0 && r.Height > 0) _aspect = r.Width / r.Height;
        var width = target.TargetWidth;
        var pose = new TargetPose(Vector3.Zero, Quaternion.Identity, width, width * TargetAspect);
        _tracker.Update(target, new TrackerCamera(_camera.Position, _camera.Target, _camera.FieldOfViewDegrees, _aspect), pose);
    }

    /// <summary>Keeps the camera out of the models on show, which change as models are picked and loaded.</summary>
    private void KeepCameraClear(ImageTargetTracking? target) =>
        _camera.KeepOutside(target is null ? null : _bounds.OfShownModels(target.SceneObject));

    private ViewTarget ViewFor(SceneObject o, int w, int h)
    {
        if (_views.TryGetValue(o, out var v) && v.Width == w && v.Height == h) return v;
        if (v is not null) Raylib.UnloadRenderTexture(v.Texture);
        v ??= new ViewTarget();
        v.Texture = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(v.Texture.Texture, TextureFilter.Bilinear);
        v.Width = w;
        v.Height = h;
        _views[o] = v;
        return v;
    }

    private void DropUnused()
    {
        _stale.Clear();
        foreach (var (o, v) in _views)
            if (v.Frame != _frame) _stale.Add(o);
        foreach (var o in _stale)
        {
            Raylib.UnloadRenderTexture(_views[o].Texture);
            _views.Remove(o);
        }
    }

    private Camera3D Camera3D => new()
    {
        Position = _camera.Position,
        Target = _camera.Target,
        Up = Vector3.UnitY,
        FovY = _camera.FieldOfViewDegrees,
        Projection = CameraProjection.Perspective,
    };

    private void Render(ViewTarget view, ImageTargetTracking? target, Rect rect)
    {
        var cam = Camera3D;
        Raylib.BeginTextureMode(view.Texture);
        Raylib.ClearBackground(Theme.Rgb(0xEA, 0xF2, 0xFB));
        Raylib.DrawRectangleGradientV(0, 0, view.Width, view.Height, Theme.Rgb(0xCF, 0xE6, 0xFF), Theme.Rgb(0xFF, 0xF1, 0xDC));
        Raylib.BeginMode3D(cam);
        Rlgl.DisableBackfaceCulling();
        try
        {
            var light = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));
            Raylib.SetShaderValue(_shader, _lightLoc, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ambientLoc, 0.45f, ShaderUniformDataType.Float);

            Raylib.DrawMesh(_deskEdge, _deskMaterial, Raymath(Matrix4x4.CreateTranslation(0, -0.021f, 0)));
            Raylib.DrawMesh(_desk, _deskMaterial, Raymath(Matrix4x4.CreateTranslation(0, 0.0005f, 0)));
            if (target is not null)
            {
                var width = target.TargetWidth;
                var m = Matrix4x4.CreateScale(width, 1, width * TargetAspect) * Matrix4x4.CreateTranslation(0, 0.0015f, 0);
                Raylib.DrawMesh(_targetMesh, _targetMaterial, Raymath(m));
                view.Labels.Clear();
                DrawChildren(target.SceneObject, Matrix4x4.Identity, view, cam);
                ModelsDrawn = true;
            }
            else view.Labels.Clear();
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }
        ToCanvas(view, rect);
    }

    /// <summary>
    /// The camera view: the newest camera frame fills the viewport (cropped when its shape is close
    /// to the viewport's, letterboxed when cropping would cut off too much), and while the tracker
    /// has a pose for the picture the models are drawn through the camera's own projection at the
    /// picture's pose. Without a pose nothing is drawn over the frame, whatever the stage's state.
    /// </summary>
    private void RenderCamera(ViewTarget view, ImageTargetTracking? target, LiveCamera live, Rect rect)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var frame = live.Frame;
        if (frame is not null) UploadFrame(frame);
        Raylib.BeginTextureMode(view.Texture);
        Raylib.ClearBackground(Theme.Rgb(0x1E, 0x1A, 0x2E));
        view.Labels.Clear();
        try
        {
            if (frame is null || _cameraTexture.Id == 0) return;
            var placement = CameraPlacement.For(frame.Width, frame.Height, view.Width, view.Height);
            Raylib.DrawTexturePro(_cameraTexture, new Rectangle(0, 0, frame.Width, frame.Height),
                new Rectangle(placement.X, placement.Y, placement.Width, placement.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
            if (target is null || !live.HasPose || frame.Pose is not { } pose) return;

            var scale = target.TargetWidth / PrintedTarget.WidthMetres;
            var viewMatrix = CameraPlacement.ViewMatrix(pose, scale);
            var projection = CameraPlacement.Projection(frame.Intrinsics, placement, view.Width, view.Height, 0.01f * target.TargetWidth, 100f);
            Raylib.BeginMode3D(Camera3D);
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(viewMatrix);
            Rlgl.DisableBackfaceCulling();
            var light = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));
            Raylib.SetShaderValue(_shader, _lightLoc, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ambientLoc, 0.5f, ShaderUniformDataType.Float);
            // Column-vector matrices for raylib; labels project with the row-vector form.
            DrawChildren(target.SceneObject, Matrix4x4.Identity, view, Camera3D, Matrix4x4.Transpose(projection * viewMatrix));
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            ModelsDrawn = true;
        }
        finally
        {
            Raylib.EndTextureMode();
            _cameraTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
        ToCanvas(view, rect);
    }

    /// <summary>Puts a new camera frame into the texture the view draws (made again when the frame size changes).</summary>
    private void UploadFrame(TrackedFrame frame)
    {
        if (_cameraTexture.Id != 0 && (_cameraTexture.Width != frame.Width || _cameraTexture.Height != frame.Height))
        {
            Raylib.UnloadTexture(_cameraTexture);
            _cameraTexture = default;
        }
        if (_cameraTexture.Id == 0)
        {
            var image = new Raylib_cs.Image { Width = frame.Width, Height = frame.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            fixed (byte* pixels = frame.Rgb)
            {
                image.Data = pixels;
                _cameraTexture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(_cameraTexture, TextureFilter.Bilinear);
            _uploadedIndex = frame.Index;
            return;
        }
        if (frame.Index == _uploadedIndex) return;
        fixed (byte* pixels = frame.Rgb) Raylib.UpdateTexture(_cameraTexture, pixels);
        _uploadedIndex = frame.Index;
    }

    /// <summary>A 3D text label through the camera's projection (row-vector view-projection).</summary>
    private static void ProjectThroughCamera(Text3D t, Matrix4x4 world, ViewTarget view, Matrix4x4 viewProjection)
    {
        var at = world.Translation;
        var c0 = Vector4.Transform(new Vector4(at, 1), viewProjection);
        var c1 = Vector4.Transform(new Vector4(at + (Vector3.UnitY * t.Size), 1), viewProjection);
        if (c0.W <= 1e-4f || c1.W <= 1e-4f) return;
        var p0 = new Vector2(((c0.X / c0.W) + 1) * 0.5f * view.Width, (1 - (c0.Y / c0.W)) * 0.5f * view.Height);
        var p1y = (1 - (c1.Y / c1.W)) * 0.5f * view.Height;
        view.Labels.Add((t.Text, p0, MathF.Abs(p1y - p0.Y) / 0.73f, t.Color));
    }

    /// <summary>Meshes and texts below the image target; a child's world matrix is its local matrix times its parent's, up to the target.</summary>
    private void DrawChildren(SceneObject parent, Matrix4x4 parentWorld, ViewTarget view, Camera3D cam, Matrix4x4? cameraViewProjection = null)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            var world = c.Transform.LocalMatrix * parentWorld;
            var comps = c.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer { Mesh: { } mesh } r when mesh.Positions.Length > 0:
                        if (GpuMesh(mesh) is { } gpu)
                        {
                            _material.Maps[(int)MaterialMapIndex.Albedo].Color = Theme.ToRaylib(r.Color);
                            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = r.Texture is { } t && GpuTexture(t) is { } tex ? tex : _plainTexture;
                            Raylib.DrawMesh(gpu, _material, Raymath(world));
                        }
                        break;
                    case Text3D t when t.Text.Length > 0:
                        if (cameraViewProjection is { } vp) ProjectThroughCamera(t, world, view, vp);
                        else Project(t, world, view, cam);
                        break;
                }
            }
            DrawChildren(c, world, view, cam, cameraViewProjection);
        }
    }

    private static void Project(Text3D t, Matrix4x4 world, ViewTarget view, Camera3D cam)
    {
        var at = world.Translation;
        var forward = Vector3.Normalize(cam.Target - cam.Position);
        if (Vector3.Dot(at - cam.Position, forward) <= 0.01f) return;
        var p0 = Raylib.GetWorldToScreenEx(at, cam, view.Width, view.Height);
        var p1 = Raylib.GetWorldToScreenEx(at + (Vector3.UnitY * t.Size), cam, view.Width, view.Height);
        var capPixels = MathF.Abs(p1.Y - p0.Y);
        view.Labels.Add((t.Text, p0, capPixels / 0.73f, t.Color));
    }

    /// <summary>Turns the labels' texture pixels into canvas units of the viewport's rectangle.</summary>
    private static void ToCanvas(ViewTarget view, Rect rect)
    {
        var sx = rect.Width / view.Width;
        var sy = rect.Height / view.Height;
        for (var i = 0; i < view.Labels.Count; i++)
        {
            var (text, at, size, color) = view.Labels[i];
            view.Labels[i] = (text, new Vector2(rect.X + (at.X * sx), rect.Y + (at.Y * sy)), Math.Clamp(size * sy, 12f, 60f), color);
        }
    }

    /// <summary>raylib keeps matrices column-major: the transpose of System.Numerics' row-vector form.</summary>
    private static Matrix4x4 Raymath(Matrix4x4 m) => Matrix4x4.Transpose(m);

    private RMesh? GpuMesh(Engine.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var gpu)) return gpu;
        // A mesh that cannot be drawn is reported once and then skipped.
        RMesh? built = null;
        try { built = MeshUpload.Build(mesh); }
        catch (ArgumentException ex) { EngineHost.RecordError(ex); }
        _meshes[mesh.Id] = built;
        return built;
    }

    private Texture2D? GpuTexture(MeshTexture texture)
    {
        if (_textures.TryGetValue(texture.Id, out var gpu)) return gpu;
        // A texture whose file cannot be decoded is reported once; the model is drawn in its colours.
        Texture2D? built = null;
        try { built = TextureUpload.Build(texture); }
        catch (InvalidDataException ex) { EngineHost.RecordError(ex); }
        _textures[texture.Id] = built;
        return built;
    }

    /// <summary>The line under the view that says how to move the camera (in the language of the running scene).</summary>
    public const string DragHint = "Húzd az egérrel, görgess a közelítéshez";

    public void Paint(UiRenderer ui, SceneObject viewport, Rect rect, float opacity)
    {
        if (!_views.TryGetValue(viewport, out var view)) return;
        ui.DrawTexture(view.Texture.Texture, rect, preserveAspect: false, Color.White, opacity, flipY: true);
        foreach (var (text, at, size, color) in view.Labels)
        {
            var w = ui.Measure(text, size, bold: true) + (size * 0.9f);
            var h = size * 1.5f;
            var box = new Rect(at.X - (w / 2), at.Y - h - 6, w, h);
            ui.FillRounded(box, h / 2, NameTagColors.Pill, opacity);
            ui.DrawText(text, box, size, true, NameTagColors.Text(color), TextAlign.Center, TextAlign.Center, false, opacity);
        }
        if (_live is { Mode: CameraViewMode.Starting })
        {
            ui.DrawText(_english ? "The camera is starting…" : "A kamera indul…", rect, 22, true, Color.White, TextAlign.Center, TextAlign.Center, false, opacity * 0.9f);
            return;
        }
        if (_live is { Mode: CameraViewMode.Live }) return;
        var hint = new Rect(rect.X + 12, rect.Bottom - 44, rect.Width - 24, 32);
        ui.DrawText(LanguageHandler.Localize(DragHint), hint, 18, false, Color.FromHex("#5B5470"), TextAlign.Center, TextAlign.Center, false, opacity * 0.9f);
        if (FallbackHint is { } fallback) PaintFallbackHint(ui, fallback, rect, opacity);
    }

    /// <summary>Says once, for some seconds after the view first falls back, that no camera could be used.</summary>
    private void PaintFallbackHint(UiRenderer ui, string text, Rect rect, float opacity)
    {
        var now = Raylib.GetTime();
        if (_fallbackSince < 0) _fallbackSince = now;
        var age = now - _fallbackSince;
        if (age > FallbackHintSeconds) return;
        var fade = (float)Math.Clamp((FallbackHintSeconds - age) / 1.0, 0, 1);
        var size = 18f;
        var w = Math.Min(rect.Width - 24, ui.Measure(text, size, bold: true) + 36);
        // Under the screen's title card, clear of the buttons at the bottom.
        var box = new Rect(rect.X + ((rect.Width - w) / 2), rect.Y + Math.Min(140, rect.Height * 0.2f), w, 40);
        ui.FillRounded(box, 20, Color.FromHex("#2B2540").WithAlpha(0.85f), opacity * fade);
        ui.DrawText(text, box, size, true, Color.White, TextAlign.Center, TextAlign.Center, false, opacity * fade);
    }

    /// <summary>How long the no-camera hint stays.</summary>
    public const double FallbackHintSeconds = 8;

    public void Dispose()
    {
        foreach (var v in _views.Values) Raylib.UnloadRenderTexture(v.Texture);
        _views.Clear();
        foreach (var m in _meshes.Values)
            if (m is { } mesh) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
        foreach (var t in _textures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        _textures.Clear();
        if (!_loaded) return;
        Raylib.UnloadMesh(_desk);
        Raylib.UnloadMesh(_deskEdge);
        Raylib.UnloadMesh(_targetMesh);
        Raylib.UnloadTexture(_wood);
        if (_targetPicture.Id != 0) Raylib.UnloadTexture(_targetPicture);
        if (_cameraTexture.Id != 0) Raylib.UnloadTexture(_cameraTexture);
        _cameraTexture = default;
        Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
