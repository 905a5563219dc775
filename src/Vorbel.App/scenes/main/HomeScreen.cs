using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>"HomeScreen": the greeting and two big shortcuts, to the collections and to the quiz.</summary>
public static class HomeScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("HomeScreen");
        var root = screen.SceneObject;
        // Room for two lines: the greeting is longer in English.
        Ui.Text(root, "home_title_text", "Szia! Mit fedezünk fel ma?", RectLayout.Row(16, 88, Theme.Margin), Theme.FontTitle, Theme.Text, bold: true);
        Ui.Illustration(root, "Illustration", RectLayout.Row(120, 320, Theme.Margin * 2), "UI/HomeScreen");
        Ui.Body(root, "home_body_text", "Nézz meg izgalmas 3D modelleket, vagy tedd próbára a tudásod egy kvízben!", y: 460, height: 96);
        var collections = Ui.Button(root, "HomeCollectionsButton", "home_collections_button_text", "Témák böngészése", y: 580);
        var quiz = Ui.Button(root, "HomeQuizButton", "home_quiz_button_text", "Kvíz indítása", y: 664, ButtonStyle.Secondary);
        ctx.GoLikeMenu(collections, "Collections", "CollectionsScreen");
        ctx.GoLikeMenu(quiz, "Quiz", "QuizMainScreen");
        return screen;
    }
}
