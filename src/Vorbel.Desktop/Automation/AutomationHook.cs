using Vorbel.Desktop.Rendering;
using Vorbel.Desktop.Stage;
using Vorbel.Engine;

namespace Vorbel.Desktop.Automation;

/// <summary>
/// The window's single call into the automation export. The export exists only when the
/// environment variable <see cref="AutomationExport.DirectoryVariable"/> names a folder; in a normal
/// run the call is one static null check. Main thread, after the frame is drawn, before it is shown.
/// </summary>
public static class AutomationHook
{
    private static readonly AutomationExport? Active = AutomationExport.FromEnvironment();

    /// <summary>Whether this run exports its state (for the window's own diagnostics).</summary>
    public static bool Enabled => Active is not null;

    public static void AfterDraw(EngineHost host, CanvasView view, OrbitCamera? camera, ArStageRenderer? stage = null, Input.DesktopInput? input = null, StateSnapshot.ShownLines? shown = null)
    {
        if (Active is null) return;
        Active.AfterDraw(host, view, camera, stage, input, shown);
    }
}
