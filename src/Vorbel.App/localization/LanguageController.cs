using System.Collections;
using Vorbel.Engine;

/// <summary>
/// Loads the stored language when its scene starts and switches languages (1 Hungarian, 2 English)
/// by storing the choice and reloading the scene. Main thread only.
/// </summary>
public class LanguageController : Component
{
    public const string Hungarian = "langHun";
    public const string English = "langEng";

    /// <summary>Whether the stored language is English (the language the next scene start loads, and the current scene's).</summary>
    public static bool SpeaksEnglish() => PrefsController.GetSavedLanguage() == English;

    /// <summary>Whether <paramref name="store"/> holds English as its language, for code outside a scene (the desktop's splash and camera notes).</summary>
    public static bool SpeaksEnglish(IPreferenceStore store) => PrefsController.GetSavedLanguage(store) == English;

    protected override void Start() => StartRoutine(LoadWhenHandlerIsLive());

    private static IEnumerator LoadWhenHandlerIsLive()
    {
        while (!LanguageHandler.HasLiveInstance) yield return null;
        var saved = PrefsController.GetSavedLanguage();
        // Nothing stored yet (first run, no preference component in the scene): Hungarian, the app's own language.
        LanguageHandler.instance!.LoadLanguageFromJson(string.IsNullOrEmpty(saved) ? Hungarian : saved);
    }

    public void ChangeLanguage(int langId)
    {
        var file = langId switch { 2 => English, 1 => Hungarian, _ => null };
        if (file is null) return;
        PrefsController.SetSavedLanguage(file);
        if (Host.ActiveScene is { } scene) Host.LoadScene(scene.Name);
    }
}
