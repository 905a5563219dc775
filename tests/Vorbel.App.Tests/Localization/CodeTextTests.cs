/*
 * Collects by reflection the string constants whose names mark them as shown, and runs two tests
 * over that one list. The first looks each constant up by its value in the Hungarian file and
 * follows the key to the English one; the second opens each title and body as a notice in a loaded
 * scene and measures it with TextFitTests.Lines. The third test leaves the list alone and compares
 * a few fixed strings. The Hungarian text in the code is itself the link to its key, so a constant
 * and its entry in langHun must change together.
 */
using System.Reflection;
using Vorbel.App.Tests.Polish;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.App.Tests.Localization;

/// <summary>
/// The texts the code holds itself (notice titles and bodies, status words, point formats): each is
/// in the Hungarian table under a key the English table has too, it shows in English in English
/// mode and unchanged in Hungarian mode, and each notice text fits the notice in both languages.
/// </summary>
[Collection(AppRuns.Name)]
public class CodeTextTests
{
    /// <summary>Constants named as shown texts that are no texts: a date pattern, the name ending of model copies.</summary>
    private static readonly string[] NotTexts = ["DateFormat", "CloneSuffix"];

    /// <summary>Every constant of the app whose name says it is shown: …Title, …Body, …Text, …Suffix, …Format, Category.</summary>
    public static IReadOnlyList<(string Name, string Text)> ShownConstants()
    {
        var list = new List<(string, string)>();
        foreach (var type in typeof(ModalController).Assembly.GetTypes())
        {
            // Without FlattenHierarchy a type yields just the statics it declares itself, so a
            // constant of a base class is listed once and not again for each subclass.
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                if (!f.IsLiteral || f.FieldType != typeof(string) || Array.IndexOf(NotTexts, f.Name) >= 0) continue;
                if (!(f.Name.EndsWith("Title", StringComparison.Ordinal) || f.Name.EndsWith("Body", StringComparison.Ordinal)
                    || f.Name.EndsWith("Text", StringComparison.Ordinal) || f.Name.EndsWith("Suffix", StringComparison.Ordinal)
                    || f.Name.EndsWith("Format", StringComparison.Ordinal) || f.Name == "Category")) continue;
                var text = (string)f.GetRawConstantValue()!;
                // A format without words ("{0} / {1}") reads the same in both languages.
                if (!System.Text.RegularExpressions.Regex.Replace(text, @"\{\d\}", "").Any(char.IsLetter)) continue;
                list.Add((type.Name + "." + f.Name, text));
            }
        }
        return list;
    }

    /// <summary>
    /// ToDictionary throws when a key occurs twice, so a doubled key fails the calling test; a null
    /// value becomes an empty text.
    /// </summary>
    private static Dictionary<string, string> Table(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "resources", "localizations", file + ".json");
        var data = Newtonsoft.Json.JsonConvert.DeserializeObject<LanguageDataClass.LocalizationData>(File.ReadAllText(path))!;
        return data.items!.ToDictionary(i => i!.key!, i => i!.value ?? "");
    }

    [Fact]
    public void Every_text_of_the_code_has_a_Hungarian_and_an_English_entry()
    {
        var texts = ShownConstants();
        // A floor on the count keeps the test from passing on an almost empty list, for example
        // after a change to the naming rule.
        Assert.True(texts.Count >= 40, "Only " + texts.Count + " texts were found.");
        var hun = Table("langHun");
        var eng = Table("langEng");
        Assert.Equal(hun.Keys.Order(StringComparer.Ordinal), eng.Keys.Order(StringComparer.Ordinal));
        var missing = new List<string>();
        foreach (var (name, text) in texts)
        {
            // The default of a KeyValuePair has a null key, which is how a text without an entry
            // shows up below.
            var key = hun.FirstOrDefault(kv => kv.Value == text).Key;
            // An English value equal to the Hungarian counts as missing just when the text has a
            // character above 127; a plain ASCII word may be the same in both.
            if (key is null) missing.Add($"{name} \"{text}\" is not in the Hungarian table");
            else if (string.IsNullOrWhiteSpace(eng[key]) || (eng[key] == text && text.Any(c => c > 127))) missing.Add($"{name} \"{text}\" has no English text under {key}");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Theory]
    [InlineData("langHun")]
    [InlineData("langEng")]
    public void Every_notice_text_fits_the_notice(string language)
    {
        using var app = new AppTestHost();
        var host = app.Load(0);
        host.Run(() => host.Get<LanguageHandler>("[Controllers]/LanguageHandler").LoadLanguageFromJson(language));
        var ui = host.Get<UISystem>("Canvas/UI");
        var problems = new List<string>();
        var notices = ShownConstants().Where(t => t.Name.EndsWith("Title", StringComparison.Ordinal) || t.Name.EndsWith("Body", StringComparison.Ordinal)).ToList();
        foreach (var (name, text) in notices)
        {
            // Each text goes in as both title and body, and its name decides which label is
            // measured. No window is closed between rounds, so Single also requires that a new
            // notice takes the place of the last.
            host.Run(() => ui.ShowInfoModal(text, text));
            UiLayout.Compute(host.ActiveScene!, host.CanvasSize);
            var window = host.OpenWindows().Single();
            var label = window.Find(name.EndsWith("Title", StringComparison.Ordinal) ? ModalController.TitlePath : ModalController.BodyPath)!.GetComponent<Label>()!;
            if (language == "langEng" && label.Text == text && text.Any(c => c > 127)) problems.Add($"{name}: still Hungarian in English mode");
            var box = label.SceneObject.WorldRect;
            var lines = TextFitTests.Lines(label.Text, label.FontSize, label.Bold, box.Width, out var widest);
            // Two lines at 20 px need 2 * 20 * 1.22 = 48.8 px, which a box of 46.8 px or more
            // accepts because of the 2 px slack.
            if (widest > box.Width || lines * label.FontSize * 1.22f > box.Height + 2)
                problems.Add($"{name}: \"{label.Text}\" needs {lines} lines in a {box.Width:0}x{box.Height:0} box");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("langHun", "Valami nem jó!", "Váratlan hiba lépett fel! Kérlek próbáld meg újból.", "12 pont", "1,2 MB / 3,4 MB")]
    [InlineData("langEng", "Something is not right!", "Something unexpected happened! Please try again.", "12 points", "1.2 MB / 3.4 MB")]
    public void Notices_and_formats_show_in_the_language_of_the_scene(string language, string title, string body, string points, string progress)
    {
        using var app = new AppTestHost();
        var host = app.Load(1);
        host.Run(() =>
        {
            PrefsController.SetSavedLanguage(language);
            host.Get<LanguageHandler>("[Controllers]/LanguageHandler").LoadLanguageFromJson(language);
        });
        var download = "";
        // 1,258,291 and 3,565,158 bytes divided by 1,048,576 give 1.2 and 3.4, so the case tests
        // the decimal sign as well as the unit.
        host.Run(() => download = Vorbel.Core.CollectionController.FormatProgress(1_258_291, 3_565_158));
        Assert.Equal(progress, download);
        var ui = host.Get<UISystem>("Canvas/UI");
        host.Run(() => SharedNotices.ShowUnexpectedFailure(ui));
        var window = host.OpenWindows().Single();
        Assert.Equal(title, window.Find(ModalController.TitlePath)!.GetComponent<Label>()!.Text);
        Assert.Equal(body, window.Find(ModalController.BodyPath)!.GetComponent<Label>()!.Text);
        Assert.Equal(points, QuizTexts.Format(QuizTexts.TotalPointsFormat, 12));
    }
}
