/*
 * Drives an OrbitCamera through named series of drags, wheel steps and key presses, then checks
 * its position, distance and angles against the camera's limits and the boxes of real models. Do
 * turns a name from Moves into camera calls, TargetWith builds the scene that StageBounds
 * measures, and Inside tells whether the camera ended within the box. A box limits the camera once
 * it is handed to KeepOutside, and passing null lifts that limit.
 */
using System.Numerics;
using Vorbel.Content;
using Vorbel.Desktop.Stage;
using Vorbel.Engine;

namespace Vorbel.Desktop.Tests;

/// <summary>
/// The simulated AR camera stays above the desk plane and outside the models on show, whatever the
/// pupil does with the mouse, the wheel and the keys. Checked on the window's own camera and stage
/// bounds, with the demo collections' real models; no window needed.
/// </summary>
public class OrbitCameraTests
{
    /// <summary>
    /// These names must match the cases in Do exactly: that switch has no default, so an unmatched
    /// name would leave the camera still and test nothing.
    /// </summary>
    public static TheoryData<string> Moves => ["drag down", "drag far up and down", "keys down", "zoom in then drag down", "keys zoom in and down", "wheel in from low", "wheel in from above", "keys zoom in from above"];

    private static void Do(OrbitCamera c, string move)
    {
        switch (move)
        {
            case "drag down":
                for (var i = 0; i < 40; i++) c.Drag(new Vector2(3, -25));
                break;
            case "drag far up and down":
                // Two huge single drags, unlike the many small ones above, check that one big jump
                // cannot skip past a limit.
                c.Drag(new Vector2(0, 5000));
                c.Drag(new Vector2(0, -9000));
                break;
            case "keys down":
                // 600 steps of 1/60 s stand for ten seconds of held keys. Going by the case names,
                // -1 as the second argument moves down and 1 as the third zooms in.
                for (var i = 0; i < 600; i++) c.Keys(0.3f, -1, 0, 1 / 60f);
                break;
            case "zoom in then drag down":
                c.Zoom(60);
                for (var i = 0; i < 40; i++) c.Drag(new Vector2(0, -30));
                break;
            case "keys zoom in and down":
                for (var i = 0; i < 600; i++) c.Keys(0, -1, 1, 1 / 60f);
                break;
            case "wheel in from low":
                // Goes low first and zooms in afterwards, the reverse of "zoom in then drag down",
                // so the limits are reached from both directions.
                for (var i = 0; i < 40; i++) c.Drag(new Vector2(0, -30));
                for (var i = 0; i < 60; i++) c.Zoom(1);
                break;
            case "wheel in from above":
                c.Drag(new Vector2(0, 400));
                for (var i = 0; i < 60; i++) c.Zoom(1);
                break;
            case "keys zoom in from above":
                for (var i = 0; i < 600; i++) c.Keys(0.2f, 1, 1, 1 / 60f);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_camera_never_goes_below_the_desk(string move)
    {
        var camera = new OrbitCamera();
        Do(camera, move);
        // The small allowance covers float rounding when the height is computed.
        Assert.True(camera.Position.Y >= OrbitCamera.MinHeight - 1e-4f, $"after \"{move}\" the camera is at height {camera.Position.Y}");
        Assert.InRange(camera.Distance, OrbitCamera.MinDistance, OrbitCamera.MaxDistance);
    }

    public static TheoryData<string, string, string> ModelsAndMoves()
    {
        var data = new TheoryData<string, string, string>();
        // Four models times eight moves give 32 cases.
        foreach (var (collection, model) in new[] { ("naprendszer", "nap"), ("naprendszer", "jupiter"), ("naprendszer", "fold"), ("mat_all_new", "kocka") })
            foreach (var move in Moves)
                data.Add(collection, model, move);
        return data;
    }

    /// <summary>The image target with one model copy of a demo collection on it, as the stage holds it.</summary>
    private static SceneObject TargetWith(string collection, string model)
    {
        // Single throws when a name is missing or occurs twice, so a renamed demo model fails the
        // test instead of being passed over.
        var template = DemoCollections.All().Single(c => c.Name == collection).Templates.Single(t => t.Name == model);
        var target = new SceneObject("ImageTarget");
        template.SetParent(target);
        return target;
    }

    [Theory]
    [MemberData(nameof(ModelsAndMoves))]
    public void The_camera_never_goes_inside_the_model_on_show(string collection, string model, string move)
    {
        var target = TargetWith(collection, model);
        // OfShownModels returns null when there is nothing to measure. Throwing here keeps the
        // test from going on without a box to stay out of.
        var box = new StageBounds().OfShownModels(target) ?? throw new InvalidOperationException("The model has no mesh.");
        var camera = new OrbitCamera();
        // Set before the move, the box limits the camera while it travels; the second call after
        // the move applies it to the final position.
        camera.KeepOutside(box);
        Do(camera, move);
        camera.KeepOutside(box);

        Assert.False(Inside(camera.Position, box), $"after \"{move}\" the camera at {camera.Position} is inside {model}'s box {box.Min}..{box.Max}");
        Assert.True(camera.Position.Y >= OrbitCamera.MinHeight - 1e-4f);
    }

    [Fact]
    public void A_model_shown_around_a_close_camera_moves_the_camera_out_and_one_further_away_leaves_it()
    {
        // Looking down from above, zoomed in as far as the wheel goes: into the sun, were it on show.
        var camera = new OrbitCamera();
        camera.Drag(new Vector2(0, 400));
        camera.Zoom(60);
        Assert.Equal(OrbitCamera.MinDistance, camera.Distance, 4);
        var box = new StageBounds().OfShownModels(TargetWith("naprendszer", "nap"))!.Value;
        // Checks the precondition: unless the camera starts inside the box, finding it outside
        // after KeepOutside would prove nothing.
        Assert.True(Inside(camera.Position, box), "the test's model is too small to enclose the zoomed-in camera");

        camera.KeepOutside(box);
        Assert.False(Inside(camera.Position, box));
        var pushed = camera.Distance;

        // Farther out than the box, the camera stays where the pupil put it.
        camera.Zoom(-5);
        // The distance is compared exactly, without a tolerance, because KeepOutside must not
        // touch a camera that is already clear of the box.
        var chosen = camera.Distance;
        camera.KeepOutside(box);
        Assert.Equal(chosen, camera.Distance);
        Assert.True(chosen > pushed);

        // With the model gone the camera may come close again.
        camera.KeepOutside(null);
        camera.Zoom(60);
        Assert.Equal(OrbitCamera.MinDistance, camera.Distance, 4);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Reset_puts_the_camera_back_where_it_starts_outside_the_model(string move)
    {
        var camera = new OrbitCamera();
        var start = camera.Position;
        Do(camera, move);
        camera.Reset();
        Assert.Equal(start, camera.Position);

        // With a box set, the starting distance may itself be too close, so this half checks the
        // angles and being outside rather than the exact starting position.
        var box = new StageBounds().OfShownModels(TargetWith("naprendszer", "nap"))!.Value;
        camera.KeepOutside(box);
        Do(camera, move);
        camera.Reset();
        Assert.False(Inside(camera.Position, box));
        Assert.Equal((OrbitCamera.DefaultYaw, OrbitCamera.DefaultPitch), (camera.Yaw, camera.Pitch));
    }

    [Fact]
    public void The_bounds_take_only_active_models_placed_as_the_stage_draws_them()
    {
        var target = new SceneObject("ImageTarget");
        var bounds = new StageBounds();
        Assert.Null(bounds.OfShownModels(target));

        var parent = new SceneObject("model");
        parent.Transform.LocalPosition = new Vector3(0.1f, 0, 0);
        parent.Transform.LocalScale = new Vector3(2f);
        parent.SetParent(target);
        var part = new SceneObject("part");
        part.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        part.AddComponent<MeshRenderer>(r => r.Mesh = Shapes.Box("cube", 0.1f, 0.1f, 0.1f));
        part.SetParent(parent);
        // This box is 5 units wide against the part's 0.1, so counting the inactive object would
        // push the result far beyond the expected corners.
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<MeshRenderer>(r => r.Mesh = Shapes.Box("big", 5f, 5f, 5f));
        hidden.SetParent(target);
        hidden.SetActive(false);

        var box = bounds.OfShownModels(target)!.Value;
        var local = part.GetComponent<MeshRenderer>()!.Mesh!.Bounds();
        // The parent's scale of 2 doubles the part's height of 0.05 to 0.1, while the parent's own
        // x offset of 0.1 is not scaled, so the part's origin lands at (0.1, 0.1, 0). The mesh's
        // corners are doubled too, then added to that point.
        var expectedMin = new Vector3(0.1f, 0.1f, 0) + (local.Min * 2);
        var expectedMax = new Vector3(0.1f, 0.1f, 0) + (local.Max * 2);
        Assert.True(Vector3.Distance(expectedMin, box.Min) < 1e-5f, $"min {box.Min}, expected {expectedMin}");
        Assert.True(Vector3.Distance(expectedMax, box.Max) < 1e-5f, $"max {box.Max}, expected {expectedMax}");

        // The part itself stays active, but an inactive parent hides it, which leaves nothing to
        // measure.
        parent.SetActive(false);
        Assert.Null(bounds.OfShownModels(target));
    }

    /// <summary>
    /// The comparisons are strict, so a camera exactly on a face of the box counts as outside.
    /// </summary>
    private static bool Inside(Vector3 p, (Vector3 Min, Vector3 Max) box) =>
        p.X > box.Min.X && p.X < box.Max.X && p.Y > box.Min.Y && p.Y < box.Max.Y && p.Z > box.Min.Z && p.Z < box.Max.Z;
}
