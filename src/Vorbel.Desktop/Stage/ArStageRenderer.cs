using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorbel.Desktop.Assets;
using Vorbel.Desktop.Rendering;
using Vorbel.Engine;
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

    public ArStageRenderer(OrbitCamera camera, SimulatedTracker? tracker = null)
    {
        _camera = camera;
        _tracker = tracker;
    }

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
        var target = FindTarget(scene);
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
            Render(view, target, o.WorldRect);
        }
        DropUnused();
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
        if (_tracker is not { IsInitialized: true } || FindTarget(scene) is not { } target) return;
        KeepCameraClear(target);
        UiLayout.Compute(scene, scene.Host.CanvasSize);
        ArViewport? shown = null;
        foreach (var vp in scene.FindComponents<ArViewport>())
            if (UiLayout.IsVisible(vp.SceneObject)) { shown = vp; break; }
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

    /// <summary>Meshes and texts below the image target; a child's world matrix is its local matrix times its parent's, up to the target.</summary>
    private void DrawChildren(SceneObject parent, Matrix4x4 parentWorld, ViewTarget view, Camera3D cam)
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
                            Raylib.DrawMesh(gpu, _material, Raymath(world));
                        }
                        break;
                    case Text3D t when t.Text.Length > 0:
                        Project(t, world, view, cam);
                        break;
                }
            }
            DrawChildren(c, world, view, cam);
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
        var hint = new Rect(rect.X + 12, rect.Bottom - 44, rect.Width - 24, 32);
        ui.DrawText(LanguageHandler.Localize(DragHint), hint, 18, false, Color.FromHex("#5B5470"), TextAlign.Center, TextAlign.Center, false, opacity * 0.9f);
    }

    public void Dispose()
    {
        foreach (var v in _views.Values) Raylib.UnloadRenderTexture(v.Texture);
        _views.Clear();
        foreach (var m in _meshes.Values)
            if (m is { } mesh) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
        if (!_loaded) return;
        Raylib.UnloadMesh(_desk);
        Raylib.UnloadMesh(_deskEdge);
        Raylib.UnloadMesh(_targetMesh);
        Raylib.UnloadTexture(_wood);
        if (_targetPicture.Id != 0) Raylib.UnloadTexture(_targetPicture);
        Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
