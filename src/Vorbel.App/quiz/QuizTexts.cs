using Vorbel.Engine;

/// <summary>The fixed texts and formats of quiz play, shared by the main set and the guest set.</summary>
internal static class QuizTexts
{
    // ---- entry ----
    public const string MissingQuizIdTitle = "Hiányzó kvíz azonosító!";
    public const string MissingQuizIdBody = "Kérlek add meg a kitölteni kívánt kvíz azonosítóját.";
    public const string MissingNameTitle = "Add meg a neved!";
    public const string MissingNameBody = "Kérlek adj meg egy nevet amivel játszani szeretnél.";
    public const string FetchingTitle = "Egy pillanat";
    public const string FetchingBody = "Kvíz adatainak lekérése...";
    public const string FailureTitle = "Valami nem jó!";
    public const string FailureBody = "Váratlan hiba lépett fel! Kérlek próbáld meg újból.";
    public const string ConnectionHintBody = "Ellenőrízd le, hogy van-e internetkapcsolatod!";
    public const string NoSuchQuizTitle = "Nincs ilyen kvíz azonosító!";
    /// <summary>
    /// Also covers a question list that cannot be read: QuizFlow.SetQuizData empties the list then,
    /// so it looks the same as a quiz without questions.
    /// </summary>
    public const string NoSuchQuizBody = "Biztosan jól adtad meg?";
    public const string QuizEndedTitle = "Ez a kvíz már befejeződött!";
    public const string QuizEndedBody = "Biztosan ezt a kvízt keresed?";

    // ---- question ----
    public const string TimeUpTitle = "Lejárt az idő!";
    public const string TimeUpBody = "Figyelj arra, hogy még időben válaszolj a kérdésre!";

    // ---- rating ----
    public const string AlreadyRatedTitle = "Már értékeltél!";
    public const string QuestionRatedOnceBody = "Egy kérdést csak egyszer tudsz értékelni.";
    /// <summary>
    /// Shown by QuizFlow.RateQuizAsync when the quiz is already marked as rated; no request is sent
    /// in that case.
    /// </summary>
    public const string QuizRatedOnceBody = "Egy kvízt csak egyszer tudsz értékelni.";
    /// <summary>
    /// For a quiz this appears only after the backend answers with status 200. Any other status or
    /// an exception shows nothing and leaves the quiz open for another rating.
    /// </summary>
    public const string ThanksTitle = "Köszönjük az értékelésed!";
    public const string QuestionLikedBody = "Örülünk, hogy tetszett a kérdés!";
    public const string QuestionDislikedBody = "Sajnáljuk, hogy nem tetszett a kérdés.";
    public const string QuizLikedBody = "Örülünk, hogy tetszett a kvíz!";
    public const string QuizDislikedBody = "Sajnáljuk, hogy nem tetszett a kvíz.";

    // ---- leaving ----
    public const string ExitTitle = "Biztosan ki akarsz lépni?";
    public const string ExitBody = "Az összes eddigi eredményed el fog veszni!";

    // ---- formats ----
    public const string QuestionNumberFormat = "{0} / {1}";
    public const string TimerFormat = "{0}'";
    public const string EarnedPointsFormat = "+{0} pont";
    /// <summary>
    /// A total of 12 reads "12 pont".
    /// </summary>
    public const string TotalPointsFormat = "{0} pont";

    // ---- screens ----
    public const string QuizMainScreen = "QuizMainScreen";
    /// <summary>
    /// Screen names are lookup keys: QuizScreens registers each screen under its constant and
    /// QuizFlow switches by the same one, so use the constants rather than repeating the text.
    /// </summary>
    public const string BeginQuizScreen = "BeginQuizScreen";
    public const string MainQuizScreen = "MainQuizScreen";
    public const string QuestionSummaryScreen = "QuestionSummaryScreen";
    /// <summary>
    /// QuizFlow.DisplayNextQuestion goes here once the question index reaches the count, for
    /// example index 5 of 5, and also when there are no questions.
    /// </summary>
    public const string QuizSummaryScreen = "QuizSummaryScreen";

    /// <summary>The collection that holds the models of every quiz.</summary>
    public const string QuizModelCollection = "mat_all_new";

    /// <summary>A format of this class filled in, in the language of the running scene.</summary>
    public static string Format(string format, object value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, LanguageHandler.Localize(format), value);

    public static string Format(string format, object first, object second) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, LanguageHandler.Localize(format), first, second);

    /// <summary>Writes a label that the scene set-up may have left out.</summary>
    public static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// Sends one rating and thanks the pupil when the backend took it (status 200). A refusal or a
    /// request that fails shows nothing, so the pupil may try again. True when the rating was taken.
    /// </summary>
    public static async Task<bool> SendRatingAsync(UISystem? ui, Func<Task<int>> send, string thanksBody)
    {
        int status;
        try
        {
            status = await send();
        }
        catch (Exception)
        {
            return false;
        }
        if (status != 200) return false;
        ui?.ShowInfoModal(ThanksTitle, thanksBody);
        return true;
    }
}
