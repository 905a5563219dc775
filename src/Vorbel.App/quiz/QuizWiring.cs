using Vorbel.Engine;

namespace Vorbel.Scenes.Quiz;

/// <summary>Scene set-up bindings that the main and the guest quiz screens share.</summary>
public static class QuizWiring
{
    /// <summary>
    /// Lays out the next question when the question screen opens. After the last question the switch
    /// to the summary waits until the question screen's own opening has finished, so the screen
    /// system never switches from inside a switch (the question screen would be shown again on top).
    /// </summary>
    public static void LayOutOnOpen(UIScreen questionScreen, Func<bool> hasNextQuestion, Action displayNextQuestion)
    {
        ArgumentNullException.ThrowIfNull(questionScreen);
        questionScreen.onScreenStart.AddSetupListener(() =>
        {
            if (hasNextQuestion()) displayNextQuestion();
            else EngineHost.Current?.SyncContext.Post(_ => displayNextQuestion(), null);
        });
    }

    /// <summary>
    /// The continue button shows only once the question is answered or its time is up; while the
    /// question screen opens it is hidden and no answer button keeps the keyboard focus, so nothing
    /// under the cover can be pressed.
    /// </summary>
    public static void ContinueAfterAnswer(UIScreen questionScreen, Button continueButton, EventHook onAnswerClicked, EventHook onQuestionCountdownExpired)
    {
        ArgumentNullException.ThrowIfNull(questionScreen);
        ArgumentNullException.ThrowIfNull(continueButton);
        ArgumentNullException.ThrowIfNull(onAnswerClicked);
        ArgumentNullException.ThrowIfNull(onQuestionCountdownExpired);
        var control = continueButton.SceneObject;
        questionScreen.onScreenStart.AddSetupListener(control, c =>
        {
            c.SetActive(false);
            EngineHost.Current?.Input.SetFocus(null, keyboard: false);
        });
        onAnswerClicked.AddSetupListener(control, c => c.SetActive(true));
        onQuestionCountdownExpired.AddSetupListener(control, c => c.SetActive(true));
    }
}
