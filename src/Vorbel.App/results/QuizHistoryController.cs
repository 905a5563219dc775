using System.Globalization;
using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>
/// The pupil's own quiz history on "QuizHistoryScreen": fetches the answered questions of the
/// signed-in pupil, groups them into runs (records sharing a token, in the order the tokens first
/// occur) and lists one entry per run. Main thread only; the request wait yields to the loop.
/// </summary>
public class QuizHistoryController : Component
{
    public UIColors? _UIColors;
    public UISystem? _UISystem;
    public RESTClient? _RESTClient;
    public QuizHistoryDataClass _QuizHistoryDataClass = new();
    public SceneObject? quizHistoryItemHolder;
    public OrderedDictionary<string, List<QuizHistoryDataClass.QuizHistory>> userSortedQuizHistory = new(StringComparer.Ordinal);

    // Numbers the fetches: only the latest one may fill the list, so an earlier answer that arrives
    // late is dropped instead of being added to the newer one's records.
    private int _fetch;

    /// <summary>
    /// Fetches and shows the history. Started and not awaited by the screen's start hook; the task
    /// never faults: every failure ends in the unexpected-failure notice. When a newer fetch has
    /// started meanwhile, this one's answer (or failure) is dropped and the newer one decides.
    /// </summary>
    public async Task GetQuizHistoryAsync()
    {
        var fetch = ++_fetch;
        try
        {
            _UISystem?.ShowProgressModal(ResultsTexts.WaitTitle, ResultsTexts.WaitBody);
            _QuizHistoryDataClass.quizHistory.Clear();
            var client = _RESTClient ?? throw new InvalidOperationException("The history has no backend client.");
            var answer = await client.GetQuizHistoryAsync();
            if (IsDestroyed || fetch != _fetch) return;
            if (answer.StatusCode != 200)
            {
                ResultsNotices.ShowFailure(_UISystem);
                return;
            }
            JsonRecords.PopulateList(answer.Body, _QuizHistoryDataClass.quizHistory);
            SortUserQuizHistory();
            PopulateQuizHistoryItems();
            _UISystem?.CloseModal();
        }
        catch (Exception)
        {
            if (!IsDestroyed && fetch == _fetch) ResultsNotices.ShowFailure(_UISystem);
        }
    }

    /// <summary>Groups the fetched records into runs by token; a record without a token fails the grouping.</summary>
    public void SortUserQuizHistory() =>
        RunTotals.Group(_QuizHistoryDataClass.quizHistory, static r => r.token, userSortedQuizHistory);

    /// <summary>
    /// Rebuilds the list: one entry per run, in run order. An unreadable date or points text stops
    /// the rebuild with an error; the entries made before it stay.
    /// </summary>
    public void PopulateQuizHistoryItems()
    {
        ClearQuizHistoryItems();
        var holder = quizHistoryItemHolder ?? throw new InvalidOperationException("The history has no list holder.");
        var factory = new ListEntryFactory(Host, ResultsTexts.HistoryItemTemplate);
        foreach (var run in userSortedQuizHistory.Values)
        {
            var first = run[0];
            var date = DateTime.Parse(first.createDate ?? throw new FormatException("The run has no date."), CultureInfo.CurrentCulture);
            var total = RunTotals.Total(run, static r => r.points);

            var entry = factory.Make();
            ListEntryFactory.SetText(entry, "TopHorizontalPanel/quiz_history_place", first.name ?? "");
            ListEntryFactory.SetText(entry, "MiddleHorizontalPanel/quiz_history_quizid", first.quizId.ToString(CultureInfo.InvariantCulture));
            ListEntryFactory.SetText(entry, "MiddleHorizontalPanel/quiz_history_points", RunTotals.Decimal(total) + LanguageHandler.Localize(ResultsTexts.PointsSuffix));
            ListEntryFactory.SetText(entry, "BottomHorizontalPanel/quiz_history_date", ResultsTexts.FormatDate(date, LanguageController.SpeaksEnglish()));
            ListEntryFactory.SetText(entry, "BottomHorizontalPanel/quiz_history_category", LanguageHandler.Localize(ResultsTexts.Category));
            entry.SetParent(holder);
        }
        ListEntryFactory.ScrollToTop(holder);
    }

    /// <summary>Destroys every entry of the list (at the end of the frame).</summary>
    public void ClearQuizHistoryItems()
    {
        if (quizHistoryItemHolder is null) return;
        var children = quizHistoryItemHolder.Children;
        for (var i = 0; i < children.Count; i++) Host.Destroy(children[i]);
    }
}
