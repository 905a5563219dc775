/*
 * Builds a small form in the headless host, exports it as JSON through StateSnapshot and checks
 * what an outside reader would find there. LoadForm has to come first, because it registers and
 * loads the scene and computes its layout; Export then maps that layout into a window of the given
 * size and parses the result. The first test uses a window of the canvas's own proportions, the
 * second a wider one that leaves bars at the sides. The last test needs no scene and only checks
 * when AutomationExport is switched on.
 */
using System.Buffers;
using System.Numerics;
using System.Text.Json;
using Vorbel.Desktop.Automation;
using Vorbel.Desktop.Rendering;
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.Journeys.Tests.Automation;

/// <summary>The automation export's picture of a scene: paths, window rectangles, texts, masks, windows.</summary>
public sealed class StateSnapshotTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private JsonElement Export(Vector2 window)
    {
        var snapshot = new StateSnapshot();
        snapshot.Capture(_host, new CanvasView(_host.CanvasSize, window), camera: null);
        var buffer = new ArrayBufferWriter<byte>();
        snapshot.WriteContent(buffer);
        // Clone detaches the element from its document and the buffer behind it, so it stays valid
        // after this method returns.
        return JsonDocument.Parse(buffer.WrittenMemory).RootElement.Clone();
    }

    /// <summary>
    /// Holds one object for each case the export must tell apart: plain text, a password, a
    /// disabled button captioned by a child label, an inactive object and an open window.
    /// </summary>
    private void LoadForm()
    {
        _host.RegisterScene(0, "Form", scene =>
        {
            var canvas = scene.Create("Canvas");
            var title = scene.Create("Title", canvas);
            title.Rect = RectLayout.Box(20, 40, 200, 50);
            title.AddComponent<Label>(l => l.Text = "Szia!");
            var field = scene.Create("Secret", canvas);
            field.Rect = RectLayout.Box(20, 100, 300, 60);
            field.AddComponent<InputField>(f => { f.IsPassword = true; f.Text = "titok"; });
            var button = scene.Create("Go", canvas);
            button.Rect = RectLayout.Box(20, 200, 300, 60);
            button.AddComponent<Button>(b => b.Interactable = false);
            scene.Create("GoText", button).AddComponent<Label>(l => l.Text = "Mehet");
            var hidden = scene.Create("Hidden", canvas);
            hidden.AddComponent<Label>(l => l.Text = "nem látszik");
            hidden.SetActive(false);
            var modal = scene.Create("Notice", canvas);
            modal.AddComponent<Window>();
        });
        _host.LoadSceneNow(0);
        _host.Step();
        // The layout is computed in canvas units at the canvas's own size, whatever the window;
        // scale and offset come in only through the CanvasView made in Export.
        UiLayout.Compute(_host.ActiveScene!, _host.CanvasSize);
    }

    [Fact]
    public void Lists_visible_objects_with_window_rectangles_masked_passwords_and_open_windows()
    {
        LoadForm();
        // A window of twice the canvas height and width: everything doubles.
        var s = Export(new Vector2(_host.CanvasSize.X * 2, _host.CanvasSize.Y * 2));
        Assert.Equal("Form", s.GetProperty("scene").GetString());
        Assert.Equal(2, s.GetProperty("view").GetProperty("scale").GetDouble());
        // ToDictionary throws on a repeated key, so this also requires every exported path to be
        // unique.
        var objects = s.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);

        var title = objects["/Canvas/Title"];
        Assert.Equal("label", title.GetProperty("kind").GetString());
        Assert.Equal("Szia!", title.GetProperty("text").GetString());
        // The box is x, y, width, height: (20, 40, 200, 50) at scale 2 gives (40, 80, 400, 100),
        // with no offset because the window has the canvas's proportions.
        Assert.Equal([40.0, 80.0, 400.0, 100.0], title.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()));

        var secret = objects["/Canvas/Secret"];
        Assert.True(secret.GetProperty("password").GetBoolean());
        Assert.DoesNotContain("titok", secret.GetProperty("text").GetString(), StringComparison.Ordinal);
        // The mask keeps the length of the text, five characters for "titok", while the text
        // itself must not appear.
        Assert.Equal(5, secret.GetProperty("text").GetString()!.Length);

        var go = objects["/Canvas/Go"];
        Assert.Equal("button", go.GetProperty("kind").GetString());
        // The caption belongs to the child GoText, yet the export gives it as the button's own
        // text.
        Assert.Equal("Mehet", go.GetProperty("text").GetString());
        Assert.False(go.GetProperty("interactable").GetBoolean());

        Assert.False(objects.ContainsKey("/Canvas/Hidden"));
        Assert.Equal(["/Canvas/Notice"], s.GetProperty("modals").EnumerateArray().Select(m => m.GetString()));
    }

    [Fact]
    public void Letterboxed_windows_shift_the_rectangles_by_the_offset()
    {
        LoadForm();
        // A landscape window: the portrait canvas is scaled to the height and centred.
        var s = Export(new Vector2(1920, 1080));
        var view = s.GetProperty("view");
        var scale = view.GetProperty("scale").GetDouble();
        var offsetX = view.GetProperty("offsetX").GetDouble();
        Assert.Equal(1080.0 / 960.0, scale, 3);
        // The scale is 1080 / 960 = 1.125, so the 540-wide canvas covers 607.5 of 1920 and leaves
        // 656.25 on each side. The title's left edge then falls at 656.25 + 20 × 1.125 = 678.75;
        // both checks compare to whole pixels.
        Assert.Equal((1920 - (540 * scale)) / 2, offsetX, 0);
        var title = s.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "/Canvas/Title");
        Assert.Equal(offsetX + (20 * scale), title.GetProperty("rect")[0].GetDouble(), 0);
    }

    [Fact]
    public void The_export_is_off_unless_its_folder_is_named()
    {
        // Environment variables belong to the whole process, so the earlier value is put back in
        // the finally block even when an assertion fails.
        var before = Environment.GetEnvironmentVariable(AutomationExport.DirectoryVariable);
        try
        {
            Environment.SetEnvironmentVariable(AutomationExport.DirectoryVariable, null);
            Assert.Null(AutomationExport.FromEnvironment());
            // A name made only of blanks counts as no folder, just like a missing variable.
            Environment.SetEnvironmentVariable(AutomationExport.DirectoryVariable, "  ");
            Assert.Null(AutomationExport.FromEnvironment());
        }
        finally
        {
            Environment.SetEnvironmentVariable(AutomationExport.DirectoryVariable, before);
        }
    }
}
