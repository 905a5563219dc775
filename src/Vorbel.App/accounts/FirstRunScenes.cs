using Vorbel.Engine;

namespace Vorbel.UI;

/// <summary>
/// The first-run choices of the login scene: the tutorial, offered once after installation, and the
/// guest quiz, which starts with its set-up scene until that has been completed once.
/// </summary>
public static class FirstRunScenes
{
    public const int TutorialSceneIndex = 3;
    public const int GuestQuizSetupSceneIndex = 4;
    public const int GuestQuizSceneIndex = 5;

    /// <summary>Loads the tutorial scene on the first call after installation; later calls do nothing.</summary>
    public static void ShowTutorial(UISystem ui)
    {
        if (PrefsController.ShowTutorial()) ui.LoadScene(TutorialSceneIndex);
    }

    /// <summary>Loads the guest quiz set-up scene until the set-up was completed once, then the guest quiz scene.</summary>
    public static void ShowGuestQuizSetup(UISystem ui) =>
        ui.LoadScene(PrefsController.ShowGuestQuizSetup() ? GuestQuizSetupSceneIndex : GuestQuizSceneIndex);
}
