using Vorbel.Engine;
using Vorbel.RESTFull;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>
/// "QuizHistoryScreen": the pupil's own past quiz runs, one card per run, newest as the backend
/// sends them. The history is fetched each time the screen opens; tapping a card opens the
/// leaderboard of its quiz. A button leads to the leaderboard screen to look a quiz up by number.
/// </summary>
public static class QuizHistoryScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("QuizHistoryScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "quizhistory_title_text", "Eredményeim");
        Ui.Body(root, "quizhistory_hint_text", "Koppints egy kvízre, és megnézheted a ranglistáját!", y: 88, height: 56);

        var listRect = RectLayout.Fill(Theme.Margin, 152, Theme.Margin, Theme.Margin + Theme.ButtonHeight + Theme.Spacing);
        var holder = Ui.List(root, "QuizHistoryList", "quizHistoryHolder", listRect, twoColumns: true);
        var empty = Ui.Body(root, "quizhistory_empty_text", "Itt látod majd a kvízeid eredményét.", listRect);
        root.AddComponent<EmptyListHint>(h =>
        {
            h.list = holder;
            h.hint = empty.SceneObject;
        });

        var toLeaderboard = Ui.Button(root, "LeaderboardButton", "quizhistory_leaderboard_button_text", "Ranglista",
            Ui.FromBottom(Theme.Margin, Theme.ButtonHeight), ButtonStyle.Secondary);
        toLeaderboard.Click.AddSetupListener(ctx.UISystem, static ui => ui.SwitchScreen("QuizSubmissionScreen"));

        var history = ctx.Find<QuizHistoryDataClass>() ?? ctx.Register(new QuizHistoryDataClass());
        var controller = root.AddComponent<QuizHistoryController>(c =>
        {
            c._UIColors = ctx.Colors;
            c._UISystem = ctx.UISystem;
            c._RESTClient = ResultsParts.Client(ctx);
            c._QuizHistoryDataClass = history;
            c.quizHistoryItemHolder = holder;
        });
        screen.onScreenStart.AddSetupListener(controller, static c => _ = c.GetQuizHistoryAsync());

        ctx.Register(controller);
        ctx.Register(new Holder(holder));
        return screen;
    }

    /// <summary>The parent of the history entries.</summary>
    public sealed record Holder(SceneObject Content);
}

/// <summary>What the two results screens share in the main scene set-up.</summary>
internal static class ResultsParts
{
    /// <summary>The scene's one backend client: the one another builder registered, or a new one.</summary>
    public static RESTClient Client(SceneContext ctx) =>
        ctx.Find<RESTClient>() ?? ctx.AddController<RESTClient>("RESTClient");
}
