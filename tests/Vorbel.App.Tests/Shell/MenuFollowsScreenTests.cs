/*
 * Switches screens from code, without pressing a menu button, and reads the highlight back from
 * the image name of each entry in menuButtons.
 */
using Vorbel.Engine;
using Vorbel.App.Tests.TestSupport;

namespace Vorbel.App.Tests.Shell;

[Collection(AppRuns.Name)]
public sealed class MenuFollowsScreenTests
{
    [Theory]
    [InlineData("ARScreen", "Models")]
    [InlineData("QuestionSummaryScreen", "Quiz")]
    [InlineData("QuizSubmissionScreen", "Results")]
    [InlineData("ProfileScreen", "Profile")]
    public void A_screen_opened_by_code_lights_up_its_menu_entry_and_only_that(string screen, string entry)
    {
        using var app = new AppTestHost();
        var host = app.Load(1);
        var ui = host.Get<UISystem>("Canvas/UI");
        host.Run(() => ui.SwitchScreen(screen));
        foreach (var b in ui.menuButtons)
        {
            var name = b.SceneObject.Name;
            // Unselected entries are compared too, so a highlight left on the previous entry fails
            // the test.
            Assert.Equal(name == entry ? name + "_selected" : name, b.SceneObject.GetComponent<Image>()!.ImageName);
        }
    }
}
