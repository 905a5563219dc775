using Vorbel.Engine;

/// <summary>The quiz summary on "BeginQuizScreen": the quiz's ID, the points on offer and the player name. Main thread only.</summary>
public class DisplayQuizInfo : Component
{
    public Label? quizIDText;
    public Label? quizSumPointsText;
    public Label? quizYourNameNext;
    public QuizDataClass? _QuizDataClass;

    public void DisplayData()
    {
        var data = _QuizDataClass;
        if (data is null) return;
        QuizTexts.SetText(quizIDText, data.questions.Count > 0 ? QuizNumbers.Text(QuizNumbers.QuizId(data.questions[0])) : "");
        QuizTexts.SetText(quizSumPointsText, SumQuizPoints());
        QuizTexts.SetText(quizYourNameNext, data.Username);
    }

    /// <summary>The sum of every question's points as plain decimal text; a question whose points are not a number counts 0.</summary>
    public string SumQuizPoints() => QuizNumbers.SumPoints(_QuizDataClass?.questions ?? []);
}
