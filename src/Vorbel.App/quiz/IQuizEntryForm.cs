using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>What the entry logic (<see cref="QuizEntry"/>) reads and writes on a quiz entry form component.</summary>
internal interface IQuizEntryForm
{
    UIColors? Colors { get; }
    UISystem? UI { get; }
    RESTClient? Rest { get; }
    QuizDataClass? QuizData { get; }
    DisplayQuizInfo? Info { get; }
    InputField? QuizIdField { get; }
    InputField? NameField { get; }
    bool QuizActive { get; set; }

    /// <summary>Hands the question JSON to the form's quiz flow.</summary>
    void StartQuiz(string quizJson);

    /// <summary>The model loading of the form's quiz flow, or null where the flow has no models.</summary>
    Task? LoadModelsAsync();
}
