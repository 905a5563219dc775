using System.Numerics;
using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>
/// "QuizSubmissionScreen": the leaderboard of a closed quiz, best first, with medal badges for the
/// first three places and the pupil's own runs highlighted. A quiz can be looked up by typing its
/// number; the back button returns to the history.
/// </summary>
public static class QuizSubmissionScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("QuizSubmissionScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "quizsubmission_title_text", "Ranglista");

        const float rowY = 96;
        var field = Ui.Field(root, "QuizIdField", "quizsubmission_quizid_hint_text", "Kvíz száma", new RectLayout
        {
            AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0.58f, 0),
            OffsetMin = new Vector2(Theme.Margin, rowY), OffsetMax = new Vector2(-Theme.Spacing / 2, rowY + Theme.ButtonHeight),
        });
        field.CharacterLimit = 12;
        field.DigitsOnly = true;
        var show = Ui.Button(root, "ShowLeaderboardButton", "quizsubmission_show_button_text", "Mutasd!", new RectLayout
        {
            AnchorMin = new Vector2(0.58f, 0), AnchorMax = new Vector2(1, 0),
            OffsetMin = new Vector2(Theme.Spacing / 2, rowY), OffsetMax = new Vector2(-Theme.Margin, rowY + Theme.ButtonHeight),
        });
        field.SubmitButton = show;

        // The quiz shown: its name (when the pupil's history knows it) and its number.
        const float headingY = rowY + Theme.ButtonHeight + Theme.Spacing;
        var quizTitle = Ui.Text(root, "LeaderboardQuizTitle", "", RectLayout.Row(headingY, 36, Theme.Margin), Theme.FontHeading, Theme.Text, bold: true);
        quizTitle.Wrap = false;
        var quizNumber = Ui.Text(root, "LeaderboardQuizNumber", "", RectLayout.Row(headingY + 36, 28, Theme.Margin), Theme.FontSmall, Theme.TextMuted, bold: true);
        var listRect = RectLayout.Fill(Theme.Margin, headingY + 72, Theme.Margin, Theme.Margin + Theme.ButtonHeight + Theme.Spacing);
        var holder = Ui.List(root, "QuizSubmissionList", "quizSubmissionHolder", listRect);
        var empty = Ui.Body(root, "quizsubmission_empty_text", "Írd be egy lezárt kvíz számát, és megmutatjuk a ranglistát!", listRect);
        root.AddComponent<EmptyListHint>(h =>
        {
            h.list = holder;
            h.hint = empty.SceneObject;
        });

        var back = Ui.Button(root, "BackButton", "quizsubmission_back_button_text", "Vissza", Ui.FromBottom(Theme.Margin, Theme.ButtonHeight), ButtonStyle.Quiet);
        back.Click.AddSetupListener(ctx.UISystem, static ui => ui.SwitchScreen("QuizHistoryScreen"));

        var history = ctx.Find<QuizHistoryDataClass>() ?? ctx.Register(new QuizHistoryDataClass());
        var submissions = ctx.Find<QuizSubmissionDataClass>() ?? ctx.Register(new QuizSubmissionDataClass());
        var controller = holder.AddComponent<QuizSubmissionsController>(c =>
        {
            c._UISystem = ctx.UISystem;
            c._RESTClient = ResultsParts.Client(ctx);
            c._QuizSubmissionDataClass = submissions;
            c._QuizHistoryDataClass = history;
            c.quizTitleText = quizTitle;
            c.quizNumberText = quizNumber;
        });
        // The names the pupil goes by: the profile's full and first name, and the name of the last quiz played here.
        ctx.AfterBuild(() =>
        {
            var quiz = ctx.Find<QuizDataClass>();
            controller.ownNames = () => [UserDataClass.userDataClass.fullName, UserDataClass.userDataClass.firstName, quiz?.Username];
        });
        show.Click.AddSetupListener(controller, c => c.GetQuizSubmissions(field));

        ctx.Register(controller);
        ctx.Register(new Holder(holder));
        return screen;
    }

    /// <summary>The parent of the leaderboard entries.</summary>
    public sealed record Holder(SceneObject Content);
}
