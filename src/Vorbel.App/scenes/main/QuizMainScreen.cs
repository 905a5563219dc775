using Vorbel.Scenes.Quiz;

namespace Vorbel.Scenes.Main;

/// <summary>
/// "QuizMainScreen": where a pupil opens a quiz by its number ("QuizEntryIdField") and the name to play
/// under ("QuizEntryNameField"); "EnterQuizButton" (or Enter in a field) starts the entry run.
/// </summary>
public static class QuizMainScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var layout = QuizScreens.Entry(ctx, "quizmain", "Kvíz", "Írd be a kvíz számát, amit a tanárodtól kaptál!");
        var parts = MainQuizParts.Of(ctx);
        var form = layout.Screen.SceneObject.AddComponent<QuizEnterValidation>(v =>
        {
            v._UIColors = ctx.Colors;
            v._UISystem = ctx.UISystem;
            v._RESTClient = parts.Rest;
            v._QuizDataClass = parts.QuizData;
            v._QuizController = parts.Flow;
            v.quizIDField = layout.QuizIdField;
            v.nameField = layout.NameField;
        });
        ctx.AfterBuild(() => form._DisplayQuizInfo ??= parts.Info);
        layout.EnterButton.Click.AddSetupListener(form, v => v.EnterQuizAsync());
        return layout.Screen;
    }
}
