using Vorbel.Engine;

namespace Vorbel.UI;

/// <summary>
/// Offers the tutorial when the login scene starts, unless a stored token sends the pupil straight
/// on to the main scene (the tutorial's one offer is then kept for a later start).
/// </summary>
public class FirstRunTutorial : Component
{
    public UISystem? _UISystem;

    protected override void Start()
    {
        if (_UISystem is null || !string.IsNullOrEmpty(PrefsController.GetAccessToken())) return;
        _UISystem.ShowTutorial();
    }
}
