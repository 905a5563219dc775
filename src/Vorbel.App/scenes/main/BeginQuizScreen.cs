/*
 * Wires the quiz start page into the main scene: starting opens the question screen, which lays
 * out the next question as it opens, and going back returns to quiz entry.
 */
using Vorbel.Scenes.Quiz;

namespace Vorbel.Scenes.Main;

/// <summary>"BeginQuizScreen": the quiz's ID, the points on offer and the player name before the first question.</summary>
public static class BeginQuizScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var layout = QuizScreens.Begin(ctx);
        var parts = MainQuizParts.Of(ctx);
        // Info must be set while the scene is built, because QuizMainScreen's AfterBuild callback
        // hands it to the entry form.
        parts.Info = layout.InfoCard.AddComponent<DisplayQuizInfo>(d =>
        {
            d.quizIDText = layout.QuizIdText;
            d.quizSumPointsText = layout.SumPointsText;
            d.quizYourNameNext = layout.PlayerNameText;
            d._QuizDataClass = parts.QuizData;
        });
        layout.StartButton.Click.AddSetupListener(ctx.UISystem, u => u.SwitchScreen("MainQuizScreen"));
        layout.BackButton.Click.AddSetupListener(ctx.UISystem, u => u.SwitchScreen("QuizMainScreen"));
        return layout.Screen;
    }
}
