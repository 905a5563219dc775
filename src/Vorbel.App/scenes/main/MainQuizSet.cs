using Vorbel.Core;
using Vorbel.Scenes.Quiz;

namespace Vorbel.Scenes.Main;

/// <summary>
/// The quiz screens of the main scene, played by the main set of quiz components: "QuizMainScreen"
/// (the entry form), "BeginQuizScreen", "MainQuizScreen" (the question), "QuestionSummaryScreen" (the
/// camera view with the question's model on the picture) and "QuizSummaryScreen". The quiz flow
/// takes the collection loader and the model stage once the whole scene is built.
/// </summary>
public static class MainQuizSet
{
    public static QuizSet<QuestionController, QuizController, QuizEnterValidation> Build(MainSceneContext ctx)
    {
        var options = new QuizSceneOptions("quizmain", "Kvíz", "Írd be a kvíz számát, amit a tanárodtól kaptál!", "quizsummary_title_text", ModelsOnStage: true);
        var quiz = QuizSetup.Build<QuestionController, QuizController, QuizEnterValidation, InvokeAnswerClick, ExitQuiz>(ctx, options);
        var flow = quiz.Flow;
        ctx.AfterBuild(() =>
        {
            flow._CollectionController ??= ctx.Find<CollectionController>();
            flow._PrefabController ??= ctx.Find<PrefabController>();
        });
        return quiz;
    }
}
