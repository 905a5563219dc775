using Vorbel.Engine;

namespace Vorbel.Desktop.Startup;

/// <summary>
/// What the splash screen says while the app gets ready, in the language the pupil chose last:
/// Hungarian, the app's own language, unless English is saved. The splash comes before any scene,
/// so the choice is read from the preference store the scenes use; nothing saved, an unknown value
/// or an unreadable preference file (which reads as empty) give Hungarian.
/// </summary>
public sealed record StartupTexts(string Wait, string Starting, string PreparingTopics, string StartingServer, string Done)
{
    public static readonly StartupTexts Hungarian =
        new("Kis türelmet...", "Indul a Vorbel...", "Tananyagok előkészítése...", "A tanterem szervere indul...", "Kész!");

    public static readonly StartupTexts English =
        new("Just a moment...", "Vorbel is starting...", "Getting the topics ready...", "Starting the classroom server...", "Ready!");

    public static StartupTexts For(IPreferenceStore store) => LanguageController.SpeaksEnglish(store) ? English : Hungarian;
}
