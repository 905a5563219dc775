/*
 * Loads the login and home scenes and checks what they are built from: the list of screens, the
 * visible start screen, the language handler and the illustration pictures. Expected names come
 * from the InlineData rows, so a screen added to a scene has to be added there too.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Shell;

[Collection(AppRuns.Name)]
public class SceneScaffoldTests
{
    /// <summary>
    /// The names are compared as a sequence, so their order must match the order of ui.Screens.
    /// </summary>
    [Theory]
    [InlineData(0, "LoginScreen", new[] { "LoginScreen", "SignupScreen" })]
    [InlineData(1, "HomeScreen", new[]
    {
        "HomeScreen", "CollectionsScreen", "ARScreen", "ModelPickerScreen", "QuizMainScreen", "BeginQuizScreen", "MainQuizScreen",
        "QuestionSummaryScreen", "QuizSummaryScreen", "QuizHistoryScreen", "QuizSubmissionScreen", "ProfileScreen",
    })]
    public void Scene_builds_its_screens_and_shows_the_start_screen(int buildIndex, string start, string[] screens)
    {
        using var app = new AppTestHost();
        // The login scene offers the tutorial on the first start after installation; this is a later start.
        app.Host.Run(() => PrefsController.ShowTutorial());
        var host = app.Load(buildIndex);
        // Gives the opening animation time to finish; the opacities below are compared with
        // exactly 1 and 0.
        host.StepSeconds(0.3);

        Assert.Empty(host.Errors);
        var ui = host.Get<UISystem>("Canvas/UI");
        Assert.Equal(screens, ui.Screens.Select(s => s.SceneObject.Name));
        Assert.Equal(start, ui.CurrentScreen?.SceneObject.Name);
        Assert.Equal(1f, host.Get(start).Opacity);
        foreach (var other in ui.Screens.Where(s => s.SceneObject.Name != start))
            Assert.Equal(0f, other.SceneObject.Opacity);
        Assert.NotNull(host.Get("[Controllers]/LanguageHandler").GetComponent<LanguageHandler>());
        // Searches inactive objects too, so no scene object may carry a PrefsController at all.
        Assert.Null(host.ActiveScene!.FindComponent<PrefsController>(includeInactive: true));
        Assert.Empty(host.OpenWindows());
    }

    [Theory]
    [InlineData(0, "LoginScreen", "LoginIllustration", "Welcome")]
    [InlineData(1, "HomeScreen", "Illustration", "HomeScreen")]
    public void Illustration_areas_show_their_packaged_pictures(int buildIndex, string screen, string area, string picture)
    {
        using var app = new AppTestHost();
        var host = app.Load(buildIndex);
        // The null-conditional calls let a missing area or component end at the NotNull assertion.
        var image = host.Get(screen).Find(area + "/Picture")?.GetComponent<Image>();
        Assert.NotNull(image);
        Assert.Equal(picture, image.ImageName);
        Assert.True(File.Exists(image.Sprite!.FilePath));
    }
}
