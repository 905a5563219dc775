/*
 * Walks one app session through its main screens in a 1920x1080 window with English chosen
 * beforehand: tutorial, login, downloaded collections, a whole quiz, results and profile. The
 * steps depend on each other, since the model, the episode and the history entry need what was
 * downloaded, opened or stored before them. At each stop Shot checks the layout and the language
 * before it takes the picture, so a screen that breaks a rule ends the tour there.
 */
using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>
/// Every main screen in a full-HD landscape window, in English: the navigation rail, the wide
/// column, the camera view beside the rail, and no Hungarian text left on any of them. Each step is
/// photographed (docs/screenshots/7x-wide-*-en.png in a screenshot run).
/// </summary>
public class LandscapeTourJourneyTests(ITestOutputHelper log)
{
    // Hungarian texts of the app that must not show in English mode (a sample from every screen and notice).
    private static readonly string[] Hungarian =
    [
        "Fedezd fel", "Belépés", "Szia!", "Témák", "Letöltve!", "A betöltés sikerült!", "Varázsablak", "Előző lépés",
        "Kvíz száma", "Mehet!", "Készülj!", "Tovább", " pont", "Kilépés", "Eredményeim", "Ranglista", "Kijelentkezés",
        "Kis türelmet", "Matematika",
    ];

    [Fact]
    public async Task Every_main_screen_in_English_in_a_full_HD_window()
    {
        // The language preference has to be on disk before the app starts, so the folder is made
        // here and handed to the session as its data root. That way even the tutorial, the first
        // screen, is checked in English.
        var root = RepoPaths.NewRunFolder("wide-tour");
        Directory.CreateDirectory(Path.Combine(root, "config"));
        await File.WriteAllTextAsync(Path.Combine(root, "config", "preferences.json"), """{"ints":{},"strings":{"lang":"langEng"}}""");
        await using var app = await AppSession.StartAsync("wide-tour", new AppStart { DataRoot = root, Size = "1920x1080" });
        var db = new ServerDatabase(app.DatabaseFile);
        // The questions come from the server's own database, so the number of rounds and the right
        // answers below follow the stored quiz.
        var questions = QuizSteps.Questions(db, Demo.ActiveQuiz);

        var s = await app.WaitForSceneAsync("TutorialScene", 60000);
        await Shot(app, "70-wide-tutorial-en");
        await Steps.LeaveTutorialAsync(app);
        await app.WaitForVisibleAsync("LoginScreen/UsernameIF");
        await Shot(app, "71-wide-login-en");

        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");
        await app.WaitForVisibleAsync("HomeScreen/HomeQuizButton");
        await Shot(app, "72-wide-home-en");

        // A collection downloaded: the list in two columns, then its model on the picture beside the rail.
        s = await Collections.DownloadAsync(app, "naprendszer");
        Assert.True(s.Shows("Loaded!"), s.Dump());
        await Shot(app, "73-wide-collection-loaded-en");
        await app.ClickAsync("InfoModal/Panel/InfoButton");
        await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");
        // The model appears some time after the notice closes, so the hint is looked for only once
        // a mesh is on the picture; by then it must be gone.
        s = await app.WaitAsync(st => st.Objects.Any(o => o.Kind == "mesh"), "a model on the picture");
        Assert.Null(s.Find("ARScreen/Header/ar_hint_text"));
        await Shot(app, "74-wide-ar-model-en");
        await app.ClickAsync("ARScreen/ModelPickerButton");
        await app.WaitForVisibleAsync("ModelPickerScreen/ModelPickerBackButton");
        await Shot(app, "75-wide-picker-en");
        await app.ClickAsync("BottomMenu/Collections");
        // A status text that is not empty shows that the list has filled in the stored collection,
        // so the positions read next belong to a finished list.
        s = await app.WaitAsync(st => st.Find("collectionItemHolder/naprendszer/CollectionStatus")?.Text is { Length: > 0 }, "the stored collection's status");
        var first = s.Get("collectionItemHolder/naprendszer/DownloadButton").Rect;
        var second = s.Get("collectionItemHolder/kocka_halo/DownloadButton").Rect;
        // Side by side means the same height within 2 px and no overlap: with the first button at
        // X 200 and 500 wide, the second must start beyond 700.
        Assert.True(Math.Abs(first.Y - second.Y) < 2 && second.X > first.X + first.W, $"The collections are not side by side: {first}, {second}.");
        await Shot(app, "76-wide-collections-en");

        // The episode, one step on.
        s = await Collections.DownloadAsync(app, "kocka_halo");
        await app.ClickAsync("InfoModal/Panel/InfoButton");
        s = await app.WaitAsync(st => st.Find("ARScreen/EpisodeControls/NextAnimationButton") is { Interactable: true }, "the episode controls");
        await app.ClickAsync("ARScreen/EpisodeControls/NextAnimationButton");
        // The counter and the usable back button must hold in the same state, so a counter that
        // changes ahead of the controls is not enough.
        s = await app.WaitAsync(st => st.Find("EpisodeStepText")?.Text == "2 / 3" && st.Find("ARScreen/EpisodeControls/PreviousAnimationButton") is { Interactable: true },
            "the episode's second step", 30000);
        await Shot(app, "77-wide-episode-step-2-en");

        // A quiz played to its end.
        await app.ClickAsync("BottomMenu/Quiz");
        await app.WaitForVisibleAsync("QuizMainScreen/QuizEntryIdField");
        await Shot(app, "78-wide-quiz-entry-en");
        await QuizSteps.EnterAsync(app, Demo.ActiveQuiz, "Demo");
        await app.ClickAsync("BeginQuizScreen/StartQuizButton");
        // The index counts from 0 but the screen counts from 1, hence i + 1. The summary's next
        // button is clicked after the last question too, and that click leads to the quiz summary
        // awaited below.
        for (var i = 0; i < questions.Count; i++)
        {
            s = await QuizSteps.WaitForQuestionAsync(app, i + 1, questions.Count);
            if (i == 0) await Shot(app, "79-wide-quiz-question-en");
            await QuizSteps.AnswerAsync(app, s, questions[i].CorrectAnswer);
            await app.ClickAsync("MainQuizScreen/ContinueButton");
            s = await app.WaitAsync(st => st.Find("QuestionSummaryScreen/RatingCard/NextQuestionButton") is { Interactable: true }, "the question's summary");
            // Only the first question's summary is checked for its model and photographed; the
            // picture names are fixed, so later rounds would reuse them.
            if (i == 0)
            {
                var model = questions[0].Model;
                await app.WaitAsync(st => st.Objects.Any(o => o.Kind == "mesh" && o.Path.Contains("/" + model, StringComparison.Ordinal)), "the question's model");
                await Shot(app, "80-wide-question-summary-en");
            }
            await app.ClickAsync("QuestionSummaryScreen/RatingCard/NextQuestionButton");
        }
        s = await app.WaitForVisibleAsync("QuizSummaryScreen/QuizDoneButton", 30000);
        Assert.Contains(s.Texts, t => t.EndsWith(" points", StringComparison.Ordinal));
        await Shot(app, "81-wide-quiz-summary-en");
        await app.ClickAsync("QuizSummaryScreen/QuizDoneButton");

        // The pupil's results and the closed contest's board.
        await app.ClickAsync("BottomMenu/Results");
        s = await app.WaitAsync(st => st.Under("quizHistoryHolder").Any(o => o.Text == "1000"), "the history", 30000);
        await Shot(app, "82-wide-history-en");
        // The entries share one name: the contest's is the one around the label "1000".
        var number = s.Under("quizHistoryHolder").First(o => o.Text == "1000").Rect;
        // A path alone would find whichever entry comes first, so the entry is picked by its
        // rectangle, which must enclose the label's on all four sides. It is then clicked by its
        // centre point for the same reason.
        var entry = s.Objects.First(o => o.Kind == "button" && o.Path.EndsWith("/QuizHistoryItem", StringComparison.Ordinal)
            && number.X >= o.Rect.X && number.Y >= o.Rect.Y && number.X + number.W <= o.Rect.X + o.Rect.W && number.Y + number.H <= o.Rect.Y + o.Rect.H);
        await app.ClickAtAsync(entry.Centre.X, entry.Centre.Y);
        // The number in the board's heading proves that the click hit the intended entry.
        s = await app.WaitAsync(st => st.Find("LeaderboardQuizNumber")?.Text == "Quiz number: 1000", "the contest's board", 30000);
        await Shot(app, "83-wide-leaderboard-en");

        await app.ClickAsync("BottomMenu/Profile");
        await app.WaitForTextAsync(Demo.Email);
        await Shot(app, "84-wide-profile-en");
        // Checked at the very end, so the count covers the errors the app has reported up to the
        // last screen.
        Assert.Equal(0, app.State.ErrorCount);
    }

    /// <summary>Photographs the settled window after checking that the landscape layout holds and no Hungarian text shows.</summary>
    private async Task Shot(AppSession app, string name)
    {
        // Positions are read only after the screen settles, as a screen still sliding in would
        // seem to lie outside the window.
        var s = await app.SettleAsync();
        Assert.Equal((1920.0, 1080.0), (s.WindowWidth, s.WindowHeight));
        Assert.True(Math.Abs(s.OffsetX) < 1 && Math.Abs(s.OffsetY) < 1, $"The canvas is letterboxed in the landscape window: offset {s.OffsetX},{s.OffsetY}.");
        // The match is by case-sensitive substring, so a sample is also found inside a longer
        // text. The English " points" does not trip the sample " pont", because an i stands
        // between the o and the n.
        var left = s.Texts.Where(t => Hungarian.Any(h => t.Contains(h, StringComparison.Ordinal))).ToList();
        Assert.True(left.Count == 0, $"{name}: Hungarian text in English mode: {string.Join(" | ", left)}");
        // Fading objects and those with no visible width are left out. The others may pass an edge
        // by 1 px for rounding, so a right edge at 1921 still passes in the 1920 px window.
        foreach (var o in s.Objects.Where(o => o.Kind is "label" or "button" or "field" && o.Opacity > 0.99 && o.Visible.W > 0))
            Assert.True(o.Visible.X >= -1 && o.Visible.Y >= -1 && o.Visible.X + o.Visible.W <= 1921 && o.Visible.Y + o.Visible.H <= 1081, $"{o.Path} lies outside the window: {o.Visible}.");
        log.WriteLine($"{name}: {s.Objects.Count} objects");
        await app.ShotAsync(name);
    }
}
