using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.Shell;

namespace Vorbel.App.Tests.Polish;

/// <summary>
/// Every fixed text of the app's own screens fits its box in both languages: the words are wrapped
/// as the renderer wraps them (greedy, by words) using a width estimate of the app's sans-serif
/// font, and the lines must fit the label's height. The estimate is a little wider than the real
/// glyphs, so a text that passes here does not touch its box's edges on screen.
/// </summary>
[Collection(AppRuns.Name)]
public class TextFitTests
{
    /// <summary>The renderer's line height, as a multiple of the font size.</summary>
    private const float LineSpacing = 1.22f;

    /// <summary>What an input field keeps clear on each side of its text.</summary>
    private const float FieldPadding = 16;

    public static TheoryData<int, string> Cases() => new()
    {
        { 0, "langHun" }, { 0, "langEng" }, { 1, "langHun" }, { 1, "langEng" },
    };

    /// <summary>The parts of the scenes these checks cover: all but the quiz screens.</summary>
    private static readonly string[] Covered =
    [
        "LoginScreen", "SignupScreen", "HomeScreen", "CollectionsScreen", "ARScreen", "ModelPickerScreen",
        "QuizHistoryScreen", "QuizSubmissionScreen", "ProfileScreen", "BottomMenu", "ARHelperModal",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_fixed_text_fits_its_box(int buildIndex, string language)
    {
        using var app = new AppTestHost();
        var host = app.Load(buildIndex);
        host.Run(() => host.Get<LanguageHandler>("[Controllers]/LanguageHandler").LoadLanguageFromJson(language));
        var parts = ShowAll(host);
        UiLayout.Compute(host.ActiveScene!, host.CanvasSize);

        var checkedTexts = 0;
        var problems = new List<string>();
        foreach (var part in parts)
        {
            foreach (var label in part.GetComponentsInChildren<Label>(includeInactive: false))
            {
                if (label.Text.Length == 0) continue;
                checkedTexts++;
                var box = label.SceneObject.WorldRect;
                var lines = Lines(label.Text, label.FontSize, label.Bold, box.Width, out var widest);
                if (widest > box.Width + 0.5f)
                    problems.Add($"{label.SceneObject.Path}: \"{label.Text}\" has a word {widest:0} px wide in a {box.Width:0} px box");
                else if (!label.Wrap && lines > 1)
                    problems.Add($"{label.SceneObject.Path}: \"{label.Text}\" needs {lines} lines but does not wrap");
                else if (lines * label.FontSize * LineSpacing > box.Height + 2)
                    problems.Add($"{label.SceneObject.Path}: \"{label.Text}\" needs {lines} lines at {label.FontSize} px in a {box.Height:0} px tall box");
            }
            foreach (var field in part.GetComponentsInChildren<InputField>(includeInactive: false))
            {
                if (field.Placeholder.Length == 0) continue;
                checkedTexts++;
                var room = field.SceneObject.WorldRect.Width - (2 * FieldPadding);
                var width = Width(field.Placeholder, field.FontSize, bold: false);
                if (width > room) problems.Add($"{field.SceneObject.Path}: hint \"{field.Placeholder}\" is {width:0} px in {room:0} px");
            }
        }
        Assert.True(checkedTexts >= (buildIndex == 0 ? 15 : 40), "Only " + checkedTexts + " texts were checked.");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_estimate_flags_a_text_that_does_not_fit()
    {
        // A long sentence in a button-sized box needs more than one line; one short word fits in one.
        Assert.True(Lines("Ez egy nagyon hosszú felirat, ami nem fér el egy gombon", Theme.FontButton, true, 440, out _) > 1);
        Assert.Equal(1, Lines("Letöltés", Theme.FontButton, true, 200, out var w));
        // Drawn on the desktop, this word is 89 px wide.
        Assert.InRange(w, 89, 98);
        Lines("Eredményeimhez", Theme.FontSmall, true, 60, out var widest);
        Assert.True(widest > 60);
    }

    /// <summary>Turns on the covered parts (and the parts that start hidden) so that all of them are laid out.</summary>
    private static List<SceneObject> ShowAll(HeadlessHost host)
    {
        var found = new List<SceneObject>();
        foreach (var o in host.ActiveScene!.AllObjects())
        {
            if (Array.IndexOf(Covered, o.Name) < 0) continue;
            found.Add(o);
            host.Run(() => o.SetActive(true));
            foreach (var child in o.Children.ToList()) host.Run(() => child.SetActive(true));
        }
        var episode = found.SelectMany(o => o.Children).FirstOrDefault(c => c.Name == "EpisodeControls");
        if (episode is not null) host.Run(() => episode.SetActive(true));
        return found;
    }

    /// <summary>The lines a text takes when wrapped by words into <paramref name="boxWidth"/>; <paramref name="widestWord"/> is its widest word.</summary>
    internal static int Lines(string text, float size, bool bold, float boxWidth, out float widestWord)
    {
        widestWord = 0;
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            var line = 0f;
            var space = Width(" ", size, bold);
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var w = Width(word, size, bold);
                widestWord = Math.Max(widestWord, w);
                if (line > 0 && line + space + w > boxWidth)
                {
                    lines++;
                    line = w;
                }
                else line += (line > 0 ? space : 0) + w;
            }
        }
        return lines;
    }

    /// <summary>
    /// An estimate of a text's width in the app's sans-serif font, by kinds of letters; measured on
    /// the desktop it comes out 5 to 10 per cent wider than the real text.
    /// </summary>
    internal static float Width(string text, float size, bool bold)
    {
        var em = 0f;
        foreach (var c in text)
        {
            em += c switch
            {
                ' ' => 0.29f,
                'i' or 'l' or 'j' or 't' or 'í' or 'I' or 'Í' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' or '(' or ')' or '1' => 0.27f,
                'm' or 'w' or 'M' or 'W' => 0.79f,
                _ when char.IsUpper(c) => 0.63f,
                _ when char.IsDigit(c) => 0.58f,
                _ => 0.52f,
            };
        }
        return em * size * (bold ? 1.08f : 1f);
    }
}
