/*
 * Takes a guest through the setup form with a sixty-character name and enters a quiz, then checks
 * that the start card keeps the full name as its text but draws it shortened, within the window's
 * width.
 */
using Vorbel.Journeys.Tests.Harness;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>A guest with a very long name: the name is cut with an ellipsis inside its card instead of running past it.</summary>
public class LongNameJourneyTests
{
    // Sixty characters, as a child may type them.
    private const string LongName = "Kovacs-Nagy Boglarka Anna Zsofia Erzsebet Maria Terezia Ilon";

    [Fact]
    public async Task A_sixty_character_guest_name_stays_inside_its_card()
    {
        // Guards the test's own input: a shorter name might fit the card and leave the cut
        // untested.
        Assert.Equal(60, LongName.Length);
        await using var app = await AppSession.StartAsync("long-name");
        await Steps.LeaveTutorialAsync(app);
        await app.ClickAsync("LoginScreen/GuestQuizButton");
        await app.WaitForSceneAsync("GuestQuizSetupScene");
        await app.TypeIntoAsync("GuestSetupScreen/GuestNameField", LongName);
        await app.ClickAsync("GuestSetupScreen/Ages/Age9");
        await app.WaitAsync(st => st.Find("GuestSetupScreen/KidAgeBadge/KidAgeText")?.Text == "9", "the chosen age");
        await app.ClickAsync("GuestSetupScreen/GuestSetupContinueButton");
        await app.WaitForSceneAsync("GuestQuizScene");
        await app.WaitForVisibleAsync("QuizMainScreen/QuizEntryNameField");

        // No name is passed here, so the one on the card has to be carried over from the setup
        // form.
        var s = await QuizSteps.EnterAsync(app, Demo.ActiveQuiz, null);
        s = await app.SettleAsync();
        var name = s.Get("BeginQuizScreen/QuizInfoCard/PlayerNameText");
        Assert.Equal(LongName, name.Text);
        // Text holds the whole name and ShownCut the shortened form that is drawn. A null ShownCut
        // means nothing was cut and fails the check, as does a cut without the ellipsis.
        Assert.True(name.ShownCut is { } shown && shown.EndsWith('…') && shown.Length < LongName.Length,
            $"The long name is drawn whole, past its box: {name.ShownCut ?? "(not cut)"}");
        Assert.True(name.Rect.X >= 0 && name.Rect.X + name.Rect.W <= s.WindowWidth, $"The name's box {name.Rect} is not inside the window.");
        await app.ShotAsync("68-guest-long-name-hu");
    }
}
