/// <summary>The fixed Hungarian messages and label texts of the quiz history and the leaderboard.</summary>
internal static class ResultsTexts
{
    /// <summary>
    /// Both controllers show this notice, so it also appears while a leaderboard is being fetched.
    /// </summary>
    public const string WaitTitle = "Kis türelmet.";
    public const string WaitBody = "Kvíz előzmények lekérése...";

    public const string FailureTitle = "Valami nem jó!";
    public const string FailureBody = "Váratlan hiba lépett fel! Kérlek próbáld meg újból.";

    public const string ActiveQuizTitle = "Ez a kvíz még aktív!";
    public const string ActiveQuizBody = "Csak a már lezárt kvíz eredményeit tudod megnézni.";

    /// <summary>
    /// Used only for a typed ID, when the request succeeds but returns no submissions.
    /// </summary>
    public const string UnknownQuizTitle = "Nincs ilyen kvíz azonosító!";
    public const string UnknownQuizBody = "Biztosan jól adtad meg?";

    public const string Category = "Matematika";
    public const string PointsSuffix = " pont";
    public const string QuizNumberFormat = "Kvíz száma: {0}";
    /// <summary>
    /// Hours run from 00 to 23. The history formats with the current culture, which replaces each
    /// colon with its own time separator.
    /// </summary>
    public const string DateFormat = "yyyy.MM.dd. HH:mm:ss";

    /// <summary>The date of a history entry while the app speaks English: 2023-05-17 14:03:09, a colon between the time parts.</summary>
    public const string EnglishDatePattern = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// A history entry's date: <see cref="DateFormat"/> with the device culture's time separator, or
    /// <see cref="EnglishDatePattern"/> while the app speaks English.
    /// </summary>
    public static string FormatDate(DateTime date, bool english) => english
        ? date.ToString(EnglishDatePattern, System.Globalization.CultureInfo.InvariantCulture)
        : date.ToString(DateFormat, System.Globalization.CultureInfo.CurrentCulture);

    public const string HistoryScreen = "QuizHistoryScreen";
    public const string SubmissionScreen = "QuizSubmissionScreen";

    public const string HistoryItemTemplate = ResultsTemplates.QuizHistoryItemPath;
    public const string SubmissionItemTemplate = ResultsTemplates.QuizSubmissionItemPath;
}
