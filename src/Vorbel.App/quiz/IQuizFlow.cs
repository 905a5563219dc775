using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>What the quiz flow logic (<see cref="QuizFlow"/>) reads and writes on a quiz flow component.</summary>
internal interface IQuizFlow
{
    IQuestionEngine? Engine { get; }
    UISystem? UI { get; }
    RESTClient? Rest { get; }
    QuizDataClass? QuizData { get; }
    QuizResultDataClass? Results { get; }
    int AllQuizPoints { get; set; }
    bool Rated { get; set; }

    /// <summary>Whether the result of the quiz now being played has been posted.</summary>
    bool ResultPosted { get; set; }

    /// <summary>Shows the current question's title and, where the flow has a stage, its model.</summary>
    void ShowSummaryOf(QuizDataClass.Question question);
}
