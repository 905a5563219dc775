using Vorbel.Engine;
using Vorbel.Scenes.Main;
using Vorbel.Shell;
using Vorbel.UI;

namespace Vorbel.Scenes;

/// <summary>
/// The main scene (build index 1): the screens of a signed-in pupil above a bottom menu of six
/// buttons (home, collections, AR models, quiz, results, profile). Each screen is built by its own
/// builder in scenes/main.
/// </summary>
public static class MainScene
{
    public const int BuildIndex = 1;
    public const string Name = "MainScene";

    public static void Build(Scene scene)
    {
        var ctx = new MainSceneContext(scene);
        ctx.UISystem.saveSceneIndex = true;

        var home = HomeScreen.Build(ctx);
        CollectionsScreen.Build(ctx);
        ARScreen.Build(ctx);
        ModelPickerScreen.Build(ctx);
        var quiz = MainQuizSet.Build(ctx);
        QuizHistoryScreen.Build(ctx);
        QuizSubmissionScreen.Build(ctx);
        ProfileScreen.Build(ctx);
        AccountsWiring.AddPresenceReport(ctx);

        ctx.MenuButtons.AddRange(Ui.MenuBar(ctx.UIRoot, ctx.UISystem,
        [
            new("Home", "menu_home_text", "Főoldal", home),
            new("Collections", "menu_collections_text", "Témák", ctx.Screen("CollectionsScreen")),
            new("Models", "menu_models_text", "AR", ctx.Screen("ARScreen")),
            new("Quiz", "menu_quiz_text", "Kvíz", quiz.Screens.Entry.Screen),
            new("Results", "menu_results_text", "Pontok", ctx.Screen("QuizHistoryScreen")),
            new("Profile", "menu_profile_text", "Profil", ctx.Screen("ProfileScreen")),
        ]));
        foreach (var menuButton in ctx.MenuButtons)
        {
            var buttonName = menuButton.SceneObject.Name;
            menuButton.SceneObject.GetComponent<Button>()?.Click.AddSetupListener(ctx.Analytics, a => a.ReportButtonClick(buttonName));
        }

        // Screens opened by code (a notice's button, a quiz step) light up the menu entry they belong to.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["HomeScreen"] = "Home", ["CollectionsScreen"] = "Collections", ["ARScreen"] = "Models", ["ModelPickerScreen"] = "Models",
            ["QuizMainScreen"] = "Quiz", ["BeginQuizScreen"] = "Quiz", ["MainQuizScreen"] = "Quiz", ["QuestionSummaryScreen"] = "Quiz",
            ["QuizSummaryScreen"] = "Quiz", ["QuizHistoryScreen"] = "Results", ["QuizSubmissionScreen"] = "Results", ["ProfileScreen"] = "Profile",
        };
        var menu = ctx.MenuButtons.ToList();
        ctx.UISystem.onSwitchedScreen.AddSetupListener(ctx.UISystem, ui =>
        {
            if (ui.CurrentScreen is not { } screen || !owner.TryGetValue(screen.SceneObject.Name, out var entry)) return;
            var button = menu.FirstOrDefault(m => m.SceneObject.Name == entry);
            if (button is not null) ui.SelectMenuButton(button);
        });

        ctx.UISystem.m_StartScreen = home;
        ctx.Finish();
    }
}
