/*
 * Loads scenes by build index into a fresh AppTestHost, runs UiLayout.Compute and then judges the
 * WorldRect of the objects. The order matters: canvas size and active state have to be settled
 * before Compute, and rectangles read only after it. Sizes are in canvas units, with Y growing
 * downwards.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.App.Tests.Shell;

/// <summary>Touch-sized, readable, on the canvas and not on top of each other: checked on the laid-out scenes.</summary>
[Collection(AppRuns.Name)]
public class LayoutTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Controls_are_touch_sized_readable_and_inside_the_canvas(int buildIndex)
    {
        using var app = new AppTestHost();
        var host = app.Load(buildIndex);
        var scene = host.ActiveScene!;
        var ui = host.Get<UISystem>("Canvas/UI");
        // Turn each modal on once so its controls are laid out too.
        host.Run(() => ui.ShowInfoModal("A", "B"));
        host.Run(() => ui.ShowChooserModal("A", "B", () => { }));
        // Activates the info modal after the chooser call, so it is on when the layout is computed
        // whatever that call did to it.
        host.Run(() => host.Get("InfoModal").SetActive(true));
        UiLayout.Compute(scene, host.CanvasSize);
        var canvas = new Rect(0, 0, host.CanvasSize.X, host.CanvasSize.Y);

        foreach (var b in scene.FindComponents<Button>(includeInactive: false))
        {
            var r = b.SceneObject.WorldRect;
            var isMenu = b.SceneObject.GetComponent<MenuButton>() is not null;
            // Menu buttons may be lower than others: a height of 50 passes for a menu button and
            // fails for any other. The minimum width is 56 for both.
            Assert.True(r.Height >= (isMenu ? 48 : 56), b.SceneObject.Path + " is " + r.Height + " px tall.");
            Assert.True(r.Width >= 56, b.SceneObject.Path + " is " + r.Width + " px wide.");
            Assert.True(Inside(r, canvas), b.SceneObject.Path + " leaves the canvas: " + r);
            // Menu buttons skip the 22 px rule, but their labels still meet the FontSmall floor in
            // the last loop, which includes inactive labels.
            if (!isMenu) Assert.True(b.Label is null || b.Label.FontSize >= 22, b.SceneObject.Path + " has a small label.");
        }
        foreach (var f in scene.FindComponents<InputField>())
        {
            Assert.True(f.SceneObject.WorldRect.Height >= 56, f.SceneObject.Path + " is too low.");
            Assert.True(Inside(f.SceneObject.WorldRect, canvas), f.SceneObject.Path + " leaves the canvas.");
        }
        foreach (var l in scene.FindComponents<Label>(includeInactive: true))
            Assert.True(l.FontSize >= Theme.FontSmall, l.SceneObject.Path + " uses " + l.FontSize + " px text.");
    }

    [Theory]
    [InlineData(0, "LoginScreen")]
    [InlineData(0, "SignupScreen")]
    [InlineData(1, "HomeScreen")]
    [InlineData(1, "ProfileScreen")]
    [InlineData(1, "ARScreen")]
    [InlineData(1, "ModelPickerScreen")]
    public void The_controls_of_a_screen_do_not_overlap(int buildIndex, string screen)
    {
        using var app = new AppTestHost();
        var host = app.Load(buildIndex);
        UiLayout.Compute(host.ActiveScene!, host.CanvasSize);
        // Inactive controls are left out, so alternatives that are hidden may share a place.
        // Distinct keeps an object that carries two of these component types from being compared
        // with itself.
        var controls = host.Get(screen).GetComponentsInChildren<Component>(includeInactive: false)
            .Where(c => c is Button or InputField or Toggle)
            .Select(c => c.SceneObject).Distinct().ToList();
        // Without this, a screen with no controls would pass because the loops have nothing to
        // compare.
        Assert.NotEmpty(controls);
        // Starting j at i + 1 visits each pair once and never pairs a control with itself; four
        // controls give six comparisons.
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
            {
                var a = controls[i].WorldRect;
                var b = controls[j].WorldRect;
                var overlap = a.Intersect(b);
                // An overlap needs both a positive width and a positive height, so controls that
                // only share an edge pass.
                Assert.True(overlap.Width <= 0 || overlap.Height <= 0, controls[i].Name + " overlaps " + controls[j].Name);
            }
    }

    [Theory]
    [InlineData(540, 960)]    // a phone held upright, with the tab bar below
    [InlineData(1707, 960)]   // a 16:9 window, with the menu at the side
    public void The_profile_face_stands_between_the_title_and_the_name_card(float width, float height)
    {
        using var app = new AppTestHost();
        // Set before Load, so that the scene is already loaded at the shape being tested.
        app.Host.CanvasSize = new System.Numerics.Vector2(width, height);
        var host = app.Load(1);
        UiLayout.Compute(host.ActiveScene!, host.CanvasSize);
        var screen = host.Get("ProfileScreen");
        var face = screen.FindChild("Avatar")!.WorldRect;
        var title = screen.FindChild("profile_title_text")!.WorldRect;
        var card = screen.FindChild("ProfileCard")!.WorldRect;

        // Touching is allowed. With a title ending at 120 and a card starting at 300, the face
        // must lie within 120 to 300.
        Assert.True(face.Y >= title.Bottom && face.Bottom <= card.Y, $"face {face}, title {title}, card {card}");
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs float rounding: on a canvas 540 wide, a right
    /// edge at 540.4 passes and 540.6 fails.
    /// </summary>
    private static bool Inside(Rect r, Rect canvas) =>
        r.X >= canvas.X - 0.5f && r.Y >= canvas.Y - 0.5f && r.Right <= canvas.Right + 0.5f && r.Bottom <= canvas.Bottom + 0.5f;
}
