using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>
/// The leaderboard of a closed quiz, reached from a history entry or from a typed quiz ID. Sits on
/// the object that holds the leaderboard entries ("QuizSubmissionScreen"). The rows are the runs
/// (records sharing a token) with their point totals, best first; equal totals keep the order in
/// which their tokens first occur. Results of a quiz that is still active are not shown.
/// Main thread only; the request waits yield to the loop.
/// </summary>
public class QuizSubmissionsController : Component
{
    public UISystem? _UISystem;
    public RESTClient? _RESTClient;
    public QuizSubmissionDataClass _QuizSubmissionDataClass = new();
    public OrderedDictionary<string, List<QuizSubmissionDataClass.QuizSubmission>> sortedQuizSubmissions = new(StringComparer.Ordinal);
    public List<QuizLeaderboard> quizLeaderboard = [];

    // Numbers the fetches of either kind: only the latest one may fill the records and the rows, so
    // an earlier answer that arrives late is dropped instead of being mixed into the newer board.
    private int _fetch;

    /// <summary>The pupil's own history (optional): rows of runs found there are highlighted.</summary>
    public QuizHistoryDataClass? _QuizHistoryDataClass;

    /// <summary>The heading above the rows that names the quiz, and the line with its number (optional).</summary>
    public Label? quizTitleText;
    public Label? quizNumberText;

    /// <summary>Names the pupil goes by (optional, read when the rows are made): rows with such a name are highlighted.</summary>
    public Func<IEnumerable<string?>>? ownNames;

    /// <summary>From a history entry. Started and not awaited; every failure ends in a notice.</summary>
    public void GetQuizSubmissions(string quizId) => _ = FromHistoryAsync(quizId);

    /// <summary>From the field in which the pupil typed a quiz ID (its text at this moment). Started and not awaited.</summary>
    public void GetQuizSubmissions(InputField quizId) => _ = FromTypedIdAsync(quizId?.Text ?? "");

    internal async Task FromHistoryAsync(string quizId)
    {
        var fetch = ++_fetch;
        try
        {
            StartWaiting();
            var client = Client;
            var active = await client.GetIsQuizActiveAsync(quizId);
            if (IsDestroyed || fetch != _fetch) return;
            if (active)
            {
                RefuseActive(backToHistory: true);
                return;
            }
            var answer = await client.GetQuizSubmissionsAsync(quizId);
            if (IsDestroyed || fetch != _fetch) return;
            if (answer.StatusCode != 200)
            {
                ResultsNotices.ShowFailure(_UISystem);
                return;
            }
            JsonRecords.PopulateList(answer.Body, _QuizSubmissionDataClass.quizSubmissions);
            ShowLeaderboard(quizId);
        }
        catch (Exception)
        {
            if (!IsDestroyed && fetch == _fetch) ResultsNotices.ShowFailure(_UISystem);
        }
    }

    internal async Task FromTypedIdAsync(string quizId)
    {
        var fetch = ++_fetch;
        try
        {
            StartWaiting();
            var client = Client;
            var active = await client.GetIsQuizActiveAsync(quizId);
            if (IsDestroyed || fetch != _fetch) return;
            var answer = await client.GetQuizSubmissionsAsync(quizId);
            if (IsDestroyed || fetch != _fetch) return;
            if (answer.StatusCode != 200)
            {
                ResultsNotices.ShowFailure(_UISystem);
                return;
            }
            JsonRecords.PopulateList(answer.Body, _QuizSubmissionDataClass.quizSubmissions);
            if (_QuizSubmissionDataClass.quizSubmissions.Count == 0)
                ResultsNotices.Show(_UISystem, ResultsTexts.UnknownQuizTitle, ResultsTexts.UnknownQuizBody);
            else if (active)
                RefuseActive(backToHistory: false);
            else
                ShowLeaderboard(quizId);
        }
        catch (Exception)
        {
            if (!IsDestroyed && fetch == _fetch) ResultsNotices.ShowFailure(_UISystem);
        }
    }

    private RESTClient Client => _RESTClient ?? throw new InvalidOperationException("The leaderboard has no backend client.");

    private void StartWaiting()
    {
        _UISystem?.ShowProgressModal(ResultsTexts.WaitTitle, ResultsTexts.WaitBody);
        _QuizSubmissionDataClass.quizSubmissions.Clear();
    }

    private void RefuseActive(bool backToHistory)
    {
        if (!backToHistory)
        {
            ResultsNotices.Show(_UISystem, ResultsTexts.ActiveQuizTitle, ResultsTexts.ActiveQuizBody);
            return;
        }
        if (_UISystem is not { } ui) return;
        ui.CloseModal();
        ui.ShowInfoModal<string>(ResultsTexts.ActiveQuizTitle, ResultsTexts.ActiveQuizBody, ui.SwitchScreen, ResultsTexts.HistoryScreen);
    }

    private void ShowLeaderboard(string quizId)
    {
        ShowQuizHeading(quizId);
        SortQuizSubmissions();
        CreateLeaderboard();
        PopulateQuizSubmissionItems();
        _UISystem?.CloseModal();
        _UISystem?.SwitchScreen(ResultsTexts.SubmissionScreen);
    }

    /// <summary>
    /// Names the quiz above the rows: its number, and its name as the pupil's own history knows it
    /// (no name when the pupil never played it).
    /// </summary>
    public void ShowQuizHeading(string quizId)
    {
        var id = quizId.Trim();
        string? name = null;
        if (_QuizHistoryDataClass is { } history && int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
            name = history.quizHistory.Find(r => r.quizId == number && !string.IsNullOrWhiteSpace(r.name))?.name;
        if (quizTitleText is not null) quizTitleText.Text = name ?? "";
        if (quizNumberText is not null)
            quizNumberText.Text = LanguageHandler.Localize(ResultsTexts.QuizNumberFormat).Replace("{0}", id, StringComparison.Ordinal);
    }

    /// <summary>Groups the fetched records into runs by token; a record without a token fails the grouping.</summary>
    public void SortQuizSubmissions() =>
        RunTotals.Group(_QuizSubmissionDataClass.quizSubmissions, static r => r.token, sortedQuizSubmissions);

    /// <summary>
    /// One row per run with the run's total, ordered best first; the sort is stable. Equal totals
    /// share a rank (totals 7, 7, 5 rank 1, 1, 3).
    /// </summary>
    public void CreateLeaderboard()
    {
        quizLeaderboard.Clear();
        var rows = new List<(QuizLeaderboard Row, long Total)>(sortedQuizSubmissions.Count);
        foreach (var (token, run) in sortedQuizSubmissions)
        {
            var total = RunTotals.Total(run, static r => r.points);
            rows.Add((new QuizLeaderboard { name = run[0].name, points = RunTotals.Decimal(total), token = token }, total));
        }
        // OrderByDescending is a stable sort: equal totals keep the run order.
        var ordered = rows.OrderByDescending(static r => r.Total).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            var (row, total) = ordered[i];
            row.rank = i > 0 && ordered[i - 1].Total == total ? ordered[i - 1].Row.rank : i + 1;
            quizLeaderboard.Add(row);
        }
    }

    /// <summary>Rebuilds the entries below this object from the rows, in order.</summary>
    public void PopulateQuizSubmissionItems()
    {
        ClearQuizSubmissionItems();
        var factory = new ListEntryFactory(Host, ResultsTexts.SubmissionItemTemplate);
        var own = OwnRuns();
        foreach (var row in quizLeaderboard)
        {
            var entry = factory.Make();
            ListEntryFactory.SetText(entry, "quiz_submission_name", row.name ?? "");
            ListEntryFactory.SetText(entry, "quiz_submission_points", row.points + LanguageHandler.Localize(ResultsTexts.PointsSuffix));
            entry.GetComponent<LeaderboardRowStyle>()?.Apply(row.rank, own.IsOwn(row));
            entry.SetParent(SceneObject);
        }
        ListEntryFactory.ScrollToTop(SceneObject);
    }

    /// <summary>Destroys every child of this object (at the end of the frame).</summary>
    public void ClearQuizSubmissionItems()
    {
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++) Host.Destroy(children[i]);
    }

    private OwnRunMatcher OwnRuns()
    {
        var tokens = new HashSet<string>(StringComparer.Ordinal);
        if (_QuizHistoryDataClass is { } history)
            foreach (var r in history.quizHistory)
                if (r.token is { } t) tokens.Add(t);
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (ownNames?.Invoke() is { } given)
            foreach (var n in given)
                if (!string.IsNullOrWhiteSpace(n)) names.Add(n.Trim());
        return new OwnRunMatcher(tokens, names);
    }

    private readonly record struct OwnRunMatcher(HashSet<string> Tokens, HashSet<string> Names)
    {
        public bool IsOwn(QuizLeaderboard row) =>
            (row.token is { } t && Tokens.Contains(t)) || (row.name is { } n && Names.Contains(n.Trim()));
    }
}
