using System.Globalization;

/// <summary>
/// Reading the numbers that questions carry as text. The backend sends a question's time limit and
/// points as decimal digits; a text that is not a decimal 32-bit integer must not break a run, so it
/// reads as <see cref="DefaultTimeLimit"/> seconds or as 0 points.
/// </summary>
internal static class QuizNumbers
{
    /// <summary>Seconds given to a question whose time limit is not a decimal integer.</summary>
    public const int DefaultTimeLimit = 30;

    private const NumberStyles Decimal = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    public static bool TryDecimal(string? text, out int value) =>
        int.TryParse(text, Decimal, CultureInfo.InvariantCulture, out value);

    /// <summary>The question's points; 0 when its text is not a decimal integer.</summary>
    public static int Points(QuizDataClass.Question question) => TryDecimal(question.points, out var p) ? p : 0;

    /// <summary>The question's time limit in seconds; <see cref="DefaultTimeLimit"/> when its text is not a decimal integer.</summary>
    public static int TimeLimit(QuizDataClass.Question question) => TryDecimal(question.time, out var t) ? t : DefaultTimeLimit;

    /// <summary>The time text as the question screen first shows it: as it came when it is a number, else the limit used.</summary>
    public static string TimeShown(QuizDataClass.Question question) =>
        TryDecimal(question.time, out _) ? question.time! : DefaultTimeLimit.ToString(CultureInfo.InvariantCulture);

    /// <summary>The quiz's ID as carried by a question; 0 when the question names no quiz.</summary>
    public static int QuizId(QuizDataClass.Question question) => question.customId?.id ?? 0;

    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sum of every question's points, as plain decimal text (no grouping, no unit).</summary>
    public static string SumPoints(IEnumerable<QuizDataClass.Question> questions)
    {
        long total = 0;
        foreach (var q in questions) total += Points(q);
        return Text(total);
    }

    /// <summary>
    /// Whether a question list body reads as at least one question. An unreadable body counts as no
    /// questions; nothing of a half-read list is kept.
    /// </summary>
    public static bool HasQuestions(string body)
    {
        var probe = new List<QuizDataClass.Question>();
        try { Vorbel.RESTFull.JsonRecords.PopulateList(body, probe); }
        catch (Exception) { return false; }
        return probe.Count > 0;
    }
}
