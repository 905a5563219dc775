using System.Globalization;

namespace Vorbel.Journeys.Tests.Harness;

/// <summary>One question of a quiz as the server's database holds it.</summary>
public sealed record QuizQuestion(long Id, string Title, int Points, string Model, IReadOnlyList<(string Text, bool Correct)> Answers)
{
    public string CorrectAnswer => Answers.First(a => a.Correct).Text;
    public string WrongAnswer => Answers.First(a => !a.Correct).Text;
}

/// <summary>Playing a quiz through its screens (shared by the main and the guest quiz), checked against the database.</summary>
public static class QuizSteps
{
    public static IReadOnlyList<QuizQuestion> Questions(ServerDatabase db, int quizId) =>
        db.Rows("SELECT id, title, points, prefab FROM questions WHERE quiz_id = $q ORDER BY position", ("$q", quizId))
            .Select(r => new QuizQuestion((long)r[0]!, (string)r[1]!, Convert.ToInt32(r[2], CultureInfo.InvariantCulture), (string)r[3]!,
                db.Rows("SELECT text, correct FROM answers WHERE question_id = $id ORDER BY position", ("$id", r[0]!))
                    .Select(a => ((string)a[0]!, Convert.ToInt64(a[1], CultureInfo.InvariantCulture) == 1)).ToList()))
            .ToList();

    /// <summary>Types the quiz number and the name on the entry screen and presses enter; returns once the begin screen shows.</summary>
    public static async Task<UiState> EnterAsync(AppSession app, int quizId, string? name)
    {
        await app.WaitForVisibleAsync("QuizMainScreen/QuizEntryIdField");
        await app.TypeIntoAsync("QuizMainScreen/QuizEntryIdField", quizId.ToString(CultureInfo.InvariantCulture));
        if (name is not null)
        {
            await app.ClickAsync("QuizMainScreen/QuizEntryNameField");
            await app.KeyAsync("ctrl+a");
            await app.TypeAsync(name);
            await app.WaitAsync(s => s.Find("QuizMainScreen/QuizEntryNameField")?.Text == name, "the typed name");
        }
        await app.ClickAsync("QuizMainScreen/EnterQuizButton");
        return await app.WaitAsync(s => s.Find("BeginQuizScreen/StartQuizButton") is { Interactable: true } && s.Modals.Count == 0,
            "the begin screen", 60000);
    }

    /// <summary>Waits for question <paramref name="number"/> to be open for answers (its cover gone).</summary>
    public static Task<UiState> WaitForQuestionAsync(AppSession app, int number, int count) =>
        app.WaitAsync(s => s.Find("MainQuizScreen/QuestionNumberText")?.Text == $"{number} / {count}"
                && s.Find("MainQuizScreen/AnswerCover/CoverNumber/AnswerCoverTimer") is null
                && s.Find("MainQuizScreen/Answers/0") is { Interactable: true },
            $"question {number} to open", 20000);

    /// <summary>Clicks the answer button that shows <paramref name="answer"/>.</summary>
    public static async Task AnswerAsync(AppSession app, UiState s, string answer)
    {
        var button = s.Objects.First(o => o.Kind == "button" && o.Path.Contains("/MainQuizScreen/Answers/", StringComparison.Ordinal) && o.Text == answer);
        await app.ClickAsync(button.Path);
        await app.WaitForVisibleAsync("MainQuizScreen/ContinueButton");
    }
}
