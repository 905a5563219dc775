using Vorbel.Core;
using Vorbel.Engine;
using Vorbel.RESTFull;
using Vorbel.UI;

namespace Vorbel.Scenes.Quiz;

/// <summary>
/// The quiz components and data objects of the main scene, made once by whichever quiz screen
/// builder runs first and shared by the others: the quiz data object, the result list, the quiz
/// flow, the question engine and the scene's backend client. The collection loader and the model
/// stage are taken from the stage's builders once the whole scene is built.
/// </summary>
public sealed class MainQuizParts
{
    private MainQuizParts(MainSceneContext ctx)
    {
        QuizData = new QuizDataClass();
        Results = new QuizResultDataClass();
        Rest = AccountsWiring.RestClientOf(ctx);
        Engine = ctx.AddController<QuestionController>("QuestionController", q =>
        {
            q._UIColors = ctx.Colors;
            q._UISystem = ctx.UISystem;
            q._RESTClient = Rest;
            q._QuizDataClass = QuizData;
            q._QuizResultDataClass = Results;
        });
        Flow = ctx.AddController<QuizController>("QuizController", f =>
        {
            f._QuestionController = Engine;
            f._UISystem = ctx.UISystem;
            f._RESTClient = Rest;
            f._QuizDataClass = QuizData;
            f._QuizResultDataClass = Results;
        });
        Engine._QuizController = Flow;
        var flow = Flow;
        ctx.AfterBuild(() =>
        {
            flow._CollectionController ??= ctx.Find<CollectionController>();
            flow._PrefabController ??= ctx.Find<PrefabController>();
        });
    }

    public QuizDataClass QuizData { get; }
    public QuizResultDataClass Results { get; }
    public RESTClient Rest { get; }
    public QuestionController Engine { get; }
    public QuizController Flow { get; }

    /// <summary>The summary display on "BeginQuizScreen", once that screen is built.</summary>
    public DisplayQuizInfo? Info { get; set; }

    /// <summary>The parts of this scene, made on first use.</summary>
    public static MainQuizParts Of(MainSceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        return ctx.Find<MainQuizParts>() ?? ctx.Register(new MainQuizParts(ctx));
    }

    /// <summary>Whether the question engine's index points at a question still to be laid out.</summary>
    public bool HasNextQuestion() => Engine.ActiveQuestionIndex < QuizData.questions.Count;
}
