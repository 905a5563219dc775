using Vorbel.Engine;

namespace Vorbel.UI;

/// <summary>
/// Turns the pages of the tutorial scene: its screens, in hierarchy order, the first being the start
/// screen. A horizontal swipe of at least <see cref="percentThreshold"/> of the screen width turns
/// one page (to the left for the next page, to the right for the previous one); the next control
/// calls <see cref="NextScreen"/>. Swipes past either end are ignored. Sits on an object that holds
/// the pages, so drags that begin anywhere over a page reach it. Main thread only.
/// </summary>
public class TutorialController : Component, IDragHandler
{
    public UISystem? mUISystem;

    /// <summary>The smallest swipe that turns a page, as a fraction of the screen width.</summary>
    public float percentThreshold = 0.2f;

    private int activeTutorialScene;

    /// <summary>Index of the page on display, for the scene's tests.</summary>
    internal int ActivePage => activeTutorialScene;

    /// <summary>Does nothing; it lets the component receive the end of a drag.</summary>
    public virtual void OnDrag(PointerData data) { }

    public virtual void OnEndDrag(PointerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var width = Host.CanvasSize.X;
        if (width <= 0 || mUISystem is null) return;
        var d = (data.PressPosition.X - data.Position.X) / width;
        if (Math.Abs(d) < percentThreshold) return;
        var pages = mUISystem.Screens;
        if (d > 0 && activeTutorialScene < pages.Count - 1) TurnTo(activeTutorialScene + 1);
        else if (d < 0 && activeTutorialScene >= 1) TurnTo(activeTutorialScene - 1);
    }

    /// <summary>Turns to the next page; refused on the last page.</summary>
    public void NextScreen()
    {
        if (mUISystem is null || activeTutorialScene >= mUISystem.Screens.Count - 1) return;
        TurnTo(activeTutorialScene + 1);
    }

    private void TurnTo(int page)
    {
        mUISystem!.SwitchScreen(mUISystem.Screens[page]);
        activeTutorialScene = page;
    }
}
