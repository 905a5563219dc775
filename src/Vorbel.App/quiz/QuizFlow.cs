using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>
/// The quiz flow shared by <see cref="QuizController"/> and <see cref="GuestQuizController"/>: a new
/// quiz from the question JSON, question after question, the total, posting the result list and
/// rating the quiz. Main thread only; the posting and rating await the backend and resume there.
/// </summary>
internal static class QuizFlow
{
    public static void SetQuizData(IQuizFlow f, string quizJsonData)
    {
        var questions = f.QuizData?.questions;
        questions?.Clear();
        f.Results?.quizResult.Clear();
        f.AllQuizPoints = 0;
        if (f.Engine is { } engine) engine.ActiveQuestionIndex = 0;
        f.Rated = false;
        f.ResultPosted = false;
        if (questions is null) return;
        try
        {
            JsonRecords.PopulateList(quizJsonData ?? "", questions);
        }
        catch (Exception)
        {
            // A list that cannot be read whole is no quiz: half a quiz would be played and posted as if
            // it were the whole one. The entry form then tells the pupil that no such quiz exists.
            questions.Clear();
        }
    }

    public static void DisplayNextQuestion(IQuizFlow f)
    {
        var engine = f.Engine;
        var count = f.QuizData?.questions.Count ?? 0;
        if (engine is not null && engine.ActiveQuestionIndex < count) QuestionEngine.SetQuestion(engine);
        else f.UI?.SwitchScreen(QuizTexts.QuizSummaryScreen);
    }

    public static void DisplayQuestionSummary(IQuizFlow f)
    {
        var questions = f.QuizData?.questions;
        var index = f.Engine?.ActiveQuestionIndex ?? -1;
        if (questions is null || index < 0 || index >= questions.Count) return;
        f.ShowSummaryOf(questions[index]);
    }

    public static void SetEarnedPoints(IQuizFlow f, Label? allEarnedPoints)
    {
        if (allEarnedPoints is not null) allEarnedPoints.Text = QuizTexts.Format(QuizTexts.TotalPointsFormat, f.AllQuizPoints);
    }

    /// <summary>Posts the whole result list as one JSON array; the answer is not looked at and nothing is shown.</summary>
    public static async Task PostQuizResultAsync(IQuizFlow f)
    {
        if (f.Rest is not { } rest || f.Results is not { } results) return;
        var json = JsonRecords.WriteResults(results.quizResult);
        try
        {
            await rest.PostQuizResultAsync(json);
        }
        catch (Exception)
        {
            // Nothing is shown and nothing is retried.
        }
    }

    /// <summary>Posts the result of the quiz being played unless it was posted already.</summary>
    public static void PostQuizResultOnce(IQuizFlow f, Action post)
    {
        if (f.ResultPosted) return;
        f.ResultPosted = true;
        post();
    }

    public static async Task RateQuizAsync(IQuizFlow f, bool like)
    {
        if (f.Rated)
        {
            f.UI?.ShowInfoModal(QuizTexts.AlreadyRatedTitle, QuizTexts.QuizRatedOnceBody);
            return;
        }
        if (f.Rest is not { } rest || f.QuizData is not { } data) return;
        var map = new Dictionary<string, string>
        {
            ["id"] = data.questions.Count > 0 ? QuizNumbers.Text(QuizNumbers.QuizId(data.questions[0])) : "",
            ["username"] = data.Username,
        };
        int status;
        try
        {
            status = like ? await rest.LikeQuizAsync(map) : await rest.DislikeQuizAsync(map);
        }
        catch (Exception)
        {
            return;
        }
        if (status != 200) return;
        f.UI?.ShowInfoModal(QuizTexts.ThanksTitle, like ? QuizTexts.QuizLikedBody : QuizTexts.QuizDislikedBody);
        f.Rated = true;
    }
}
