using Vorbel.RESTFull;

/// <summary>
/// The quiz entry run shared by <see cref="QuizEnterValidation"/> and <see cref="GuestQuizEnterValidation"/>:
/// check the two fields, ask whether the quiz is open, fetch its questions, start the quiz, show its
/// summary and go to "BeginQuizScreen". Every ending other than success is an information notice
/// that leaves the form usable. Main thread; suspends at each request and resumes there.
/// </summary>
internal static class QuizEntry
{
    public static bool ValidateInput(IQuizEntryForm form)
    {
        if (form.Colors is { } colors)
        {
            if (form.QuizIdField is { } id) id.BackgroundColor = colors.defaultColorInputField;
            if (form.NameField is { } name) name.BackgroundColor = colors.defaultColorInputField;
        }
        if (string.IsNullOrWhiteSpace(form.QuizIdField?.Text))
        {
            form.UI?.ShowInfoModal(QuizTexts.MissingQuizIdTitle, QuizTexts.MissingQuizIdBody);
            if (form.QuizIdField is { } id && form.Colors is { } c) id.BackgroundColor = c.errorColorInputField;
            return false;
        }
        if (string.IsNullOrWhiteSpace(form.NameField?.Text))
        {
            form.UI?.ShowInfoModal(QuizTexts.MissingNameTitle, QuizTexts.MissingNameBody);
            if (form.NameField is { } name && form.Colors is { } c) name.BackgroundColor = c.errorColorInputField;
            return false;
        }
        return true;
    }

    public static async Task EnterQuizAsync(IQuizEntryForm form)
    {
        if (!ValidateInput(form)) return;
        if (form.Rest is not { } rest || form.UI is not { } ui) return;
        // The ID goes to the backend exactly as typed: no trimming, no digit check.
        var quizId = form.QuizIdField!.Text;
        ui.ShowProgressModal(QuizTexts.FetchingTitle, QuizTexts.FetchingBody);

        ApiResult result;
        try
        {
            form.QuizActive = await rest.GetIsQuizActiveAsync(quizId);
            result = await rest.GetQuizDataAsync(quizId);
        }
        catch (Exception)
        {
            // No connection, no answer in time, or an is-active answer that is neither true nor false.
            // The information notice replaces the progress notice, so once it is closed the form is free.
            ui.ShowInfoModal(QuizTexts.FailureTitle, QuizTexts.ConnectionHintBody);
            return;
        }

        if (result.StatusCode != 200)
        {
            ui.ShowInfoModal(QuizTexts.FailureTitle, QuizTexts.FailureBody);
            return;
        }
        // An empty body, an empty list and a list that cannot be read all mean that there is no quiz to play.
        if (string.IsNullOrEmpty(result.Body) || !QuizNumbers.HasQuestions(result.Body))
        {
            ui.ShowInfoModal(QuizTexts.NoSuchQuizTitle, QuizTexts.NoSuchQuizBody);
            return;
        }
        if (!form.QuizActive)
        {
            ui.ShowInfoModal(QuizTexts.QuizEndedTitle, QuizTexts.QuizEndedBody);
            return;
        }

        form.StartQuiz(result.Body);
        if (form.QuizData is { } data) data.Username = form.NameField!.Text;
        form.Info?.DisplayData();
        if (form.LoadModelsAsync() is { } loading)
        {
            try { await loading; }
            catch (Exception) { /* the loader tells the pupil itself; the quiz goes on without models */ }
        }
        ui.CloseModal();
        ui.SwitchScreen(QuizTexts.BeginQuizScreen);
    }
}
