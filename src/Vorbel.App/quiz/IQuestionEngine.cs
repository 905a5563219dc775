using System.Collections;
using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>
/// What the question logic (<see cref="QuestionEngine"/>) reads and writes on a question engine
/// component. The main engine and the guest engine expose their own fields through it, so one
/// implementation runs both while each component keeps its own references.
/// </summary>
internal interface IQuestionEngine
{
    Label? NumberLabel { get; }
    Label? QuizIdLabel { get; }
    Label? TimerLabel { get; }
    Label? TitleLabel { get; }
    List<Button> AnswerButtons { get; }
    SceneObject? Cover { get; }
    Label? CoverTimerLabel { get; }
    UIColors? Colors { get; }
    UISystem? UI { get; }
    RESTClient? Rest { get; }
    QuizDataClass? QuizData { get; }
    QuizResultDataClass? Results { get; }

    /// <summary>The quiz flow's label for the points of the last question.</summary>
    Label? FlowPointsLabel { get; }

    /// <summary>Adds to the quiz flow's running total.</summary>
    void AddToFlowTotal(int points);

    int ActiveQuestionIndex { get; set; }
    int QuestionTimeLimit { get; set; }
    float timerValue { get; set; }
    List<QuizDataClass.Question>? Questions { get; set; }
    int earnedPoints { get; set; }
    double questionTime { get; set; }
    bool Rated { get; set; }
    EventHook CoverExpired { get; }
    EventHook QuestionExpired { get; }
    EventHook AnswerClicked { get; }
    RoutineHandle? Countdown { get; set; }
    EngineStopwatch Stopwatch { get; }

    RoutineHandle StartRoutine(IEnumerator routine);
    void StopRoutine(RoutineHandle? handle);
}
