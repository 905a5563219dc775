/*
 * Loads a scene without a display, switches on everything a quiz screen can show, computes the
 * layout and measures the resulting rectangles. The same screen name is checked under more than
 * one build index because each scene has its own copy.
 */
using Vorbel.App.Tests.Backend;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.RESTFull;
using Vorbel.Shell;

namespace Vorbel.App.Tests.Quiz;

/// <summary>The guest scenes' and the quiz screens' controls: touch-sized, readable, on the canvas, apart from each other.</summary>
// The app's hosts reach a closed loopback port unless told otherwise; these tests send nothing.
[Collection(AppRuns.Name)]
public sealed class QuizLayoutTests
{
    [Theory]
    [InlineData(4, "GuestSetupScreen")]
    [InlineData(5, "QuizMainScreen")]
    [InlineData(5, "BeginQuizScreen")]
    [InlineData(5, "MainQuizScreen")]
    [InlineData(5, "QuestionSummaryScreen")]
    [InlineData(5, "QuizSummaryScreen")]
    [InlineData(1, "QuizMainScreen")]
    [InlineData(1, "MainQuizScreen")]
    [InlineData(1, "QuestionSummaryScreen")]
    public void Controls_are_touch_sized_readable_inside_the_canvas_and_apart(int buildIndex, string screenName)
    {
        using var app = new AppTestHost();
        var host = app.Load(buildIndex);
        var screen = host.Get("Canvas/UI/Screens/" + screenName);
        // Everything the screen can show at once: the answers, the cover off, the continue button.
        foreach (var o in screen.SelfAndDescendants()) o.SetActive(o.Name != "AnswerCover");
        host.Run(() => host.Get<UISystem>("Canvas/UI").SwitchScreen(screen.GetComponent<UIScreen>()));
        // Lets the screen switch finish before anything is measured.
        host.StepSeconds(0.5);
        // Objects were switched on by hand, so the layout is computed again before WorldRect is
        // read.
        UiLayout.Compute(host.ActiveScene!, host.CanvasSize);
        var canvas = new Rect(0, 0, host.CanvasSize.X, host.CanvasSize.Y);

        var controls = screen.GetComponentsInChildren<Component>().Where(c => c is Button or InputField).ToList();
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            var r = c.SceneObject.WorldRect;
            Assert.True(r.Height >= 56 && r.Width >= 56, c.SceneObject.Path + " is " + r.Width + "x" + r.Height + ".");
            // Half a pixel of tolerance absorbs rounding at the canvas edges.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= canvas.Right + 0.5f && r.Bottom <= canvas.Bottom + 0.5f, c.SceneObject.Path + " leaves the canvas: " + r);
            // A button without a label passes.
            if (c is Button b) Assert.True(b.Label is null || b.Label.FontSize >= 22, c.SceneObject.Path + " has a small label.");
        }
        // Inactive labels count too, so text on the hidden AnswerCover is also checked.
        foreach (var l in screen.GetComponentsInChildren<Label>(includeInactive: true))
            Assert.True(l.FontSize >= Theme.FontSmall, l.SceneObject.Path + " uses " + l.FontSize + " px text.");
        // An object carrying both a Button and an InputField would be listed twice and overlap
        // itself, hence Distinct.
        var objects = controls.Select(c => c.SceneObject).Distinct().ToList();
        for (var i = 0; i < objects.Count; i++)
            for (var j = i + 1; j < objects.Count; j++)
            {
                var overlap = objects[i].WorldRect.Intersect(objects[j].WorldRect);
                // Touching edges are allowed: controls spanning 0 to 100 and 100 to 200 share a
                // width of 0.
                Assert.True(overlap.Width <= 0 || overlap.Height <= 0, objects[i].Name + " overlaps " + objects[j].Name);
            }
    }
}
