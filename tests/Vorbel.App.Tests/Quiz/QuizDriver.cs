using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.App.Tests.Quiz;

/// <summary>
/// Plays the quiz screens of a loaded scene (main or guest) the way a pupil would: typing, clicking
/// by path, stepping frames with the manual clock, and reading labels, colours and notices.
/// </summary>
public sealed class QuizDriver
{
    public const string Screens = "Canvas/UI/Screens/";
    public const string Entry = Screens + "QuizMainScreen/";
    public const string Begin = Screens + "BeginQuizScreen/";
    public const string Question = Screens + "MainQuizScreen/";
    public const string Between = Screens + "QuestionSummaryScreen/";
    public const string End = Screens + "QuizSummaryScreen/";
    public const string Info = "Canvas/UI/Modals/InfoModal";
    public const string Chooser = "Canvas/UI/Modals/ChooserModal";

    public QuizDriver(AppTestHost app) => App = app;

    public AppTestHost App { get; }
    public HeadlessHost Host => App.Host;
    public UISystem UI => Host.Get<UISystem>("Canvas/UI");
    public string? CurrentScreen => UI.CurrentScreen?.SceneObject.Name;

    public Button Answer(int index) => Host.Get<Button>(Question + "Answers/" + index);
    public SceneObject Cover => Host.Get(Question + "AnswerCover");
    public string Timer => Host.Text(Question + "TimerBadge/QuestionTimerText");
    public string CoverTimer => Host.Text(Question + "AnswerCover/CoverNumber/AnswerCoverTimer");

    /// <summary>Names of the modal windows that are on.</summary>
    public List<string> OpenWindows => Host.OpenWindows().Select(w => w.Name).ToList();

    public (string Title, string Body) Notice(string window = Info) =>
        (Host.Text(window + "/Panel/MainPanel/TitleText"), Host.Text(window + "/Panel/MainPanel/BodyText"));

    /// <summary>Asserts that exactly the information notice is on with these texts, then closes it with its button.</summary>
    public void CloseNotice(string title, string body)
    {
        Assert.Equal([ "InfoModal" ], OpenWindows);
        Assert.Equal((title, body), Notice());
        Host.Click(Info + "/Panel/InfoButton");
        Host.Step();
        Assert.Empty(OpenWindows);
    }

    /// <summary>Clicks a control and lets a screen switch it causes finish its fade, so the next screen takes presses.</summary>
    public void Click(string path)
    {
        Host.Click(path);
        Settle();
    }

    /// <summary>Steps the length of a screen transition.</summary>
    public void Settle() => Host.StepSeconds(Vorbel.Shell.Theme.TransitionSeconds + 0.05);

    /// <summary>
    /// Fills both fields and presses the enter button; waits until the run has ended (a notice or the
    /// begin screen). The quiz number is put into its field as it stands: typing keeps only digits
    /// there, and the entry's checks are also tried with texts no one can type (blanks, letters).
    /// </summary>
    public async Task EnterAsync(string quizId, string name)
    {
        var idField = Host.Get<InputField>(Entry + "QuizEntryIdField");
        Host.Click(idField.SceneObject);
        Host.Run(() => idField.Text = quizId);
        Host.Type(Entry + "QuizEntryNameField", name);
        Host.Click(Entry + "EnterQuizButton");
        await Host.StepUntilAsync(() => CurrentScreen == "BeginQuizScreen" || OpenWindows.Contains("InfoModal"), what: "the entry run to end");
        Settle();
    }

    /// <summary>Steps frames one by one until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000, string what = "a condition")
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            Host.Step();
            if (condition()) return i;
        }
        throw new TimeoutException("No frame brought " + what + ".");
    }

    /// <summary>From the begin screen: starts the quiz and waits out the cover; returns with the question countdown just started.</summary>
    public void StartFirstQuestion()
    {
        Click(Begin + "StartQuizButton");
        WaitForCover();
    }

    /// <summary>Waits until the cover's 0 has uncovered the answers (the frame the question countdown starts).</summary>
    public void WaitForCover()
    {
        Assert.Equal("MainQuizScreen", CurrentScreen);
        Assert.True(Cover.ActiveSelf, "the cover is over the answers while the question opens");
        StepUntil(() => !Cover.ActiveSelf, 400, "the end of the cover");
    }

    /// <summary>Steps whole frames of 1/60 s (the host's frame length).</summary>
    public void Frames(int count) => Host.Step(count);

    public void Press(int answer) => Host.Click(Answer(answer).SceneObject);

    /// <summary>After an answer or a time-out (notice closed): on to the question summary.</summary>
    public void Continue() => Click(Question + "ContinueButton");

    /// <summary>From the question summary to the next question (or the quiz summary after the last).</summary>
    public void Next() => Click(Between + "RatingCard/NextQuestionButton");

    /// <summary>On a question just opened: waits out the cover, presses an answer at once and goes on to the next question.</summary>
    public void AnswerAndMoveOn(int answerIndex = 0)
    {
        WaitForCover();
        Press(answerIndex);
        Continue();
        Next();
    }

    /// <summary>Presses a rating control and waits for the thank-you notice of an accepted rating.</summary>
    public async Task RateAsync(string path)
    {
        Host.Click(path);
        await Host.StepUntilAsync(() => OpenWindows.Count > 0, what: "the rating's answer");
    }
}
