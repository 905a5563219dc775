using Vorbel.Engine;
using Vorbel.Scenes.Quiz;
using Vorbel.Shell;
using Vorbel.UI;

namespace Vorbel.Scenes;

/// <summary>
/// The guest quiz scene (build index 5): the quiz screens of the main scene without the camera view,
/// played by the guest set of quiz components. The entry form offers the name given in the set-up
/// and has "GuestBackButton" back to the login scene.
/// </summary>
public sealed class GuestQuizScene : SceneContext
{
    public const int BuildIndex = UISystem.GuestQuizSceneIndex;
    public const string Name = "GuestQuizScene";

    private GuestQuizScene(Scene scene) : base(scene) { }

    public static void Build(Scene scene)
    {
        var ctx = new GuestQuizScene(scene);
        var options = new QuizSceneOptions("guestquiz", "Vendég kvíz", "Írd be a kvíz számát, és már játszhatsz is!", "guestquiz_summary_title_text", ModelsOnStage: false);
        var quiz = QuizSetup.Build<GuestQuestionController, GuestQuizController, GuestQuizEnterValidation, GuestInvokeAnswerClick, GuestExitQuiz>(ctx, options);
        var entry = quiz.Screens.Entry;
        var back = Ui.Button(entry.Screen.SceneObject, "GuestBackButton", "guestquiz_back_button_text", "Vissza a kezdéshez", y: 680, ButtonStyle.Quiet);
        back.Click.AddSetupListener(ctx.UISystem, u => u.LoadScene(LoginScene.BuildIndex));
        entry.NameField.Text = GuestPlayer.Of(scene.Host).Name;

        ctx.UISystem.m_StartScreen = entry.Screen;
        ctx.Finish();
    }
}
