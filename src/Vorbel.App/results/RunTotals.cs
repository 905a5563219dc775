using System.Globalization;

/// <summary>
/// Grouping of answer records into runs (records that share a token) and the point total of a run.
/// Shared by the history and the leaderboard.
/// </summary>
internal static class RunTotals
{
    /// <summary>
    /// Groups <paramref name="records"/> by token into <paramref name="runs"/> (emptied first): runs in
    /// the order their token first occurs, records of a run in list order. Tokens compare exactly.
    /// A record without a token cannot name a run and fails the grouping.
    /// </summary>
    public static void Group<T>(IReadOnlyList<T> records, Func<T, string?> tokenOf, OrderedDictionary<string, List<T>> runs)
    {
        runs.Clear();
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var token = tokenOf(record) ?? throw new InvalidDataException($"Answer record {i} has no run token.");
            if (!runs.TryGetValue(token, out var run))
            {
                run = [];
                runs.Add(token, run);
            }
            run.Add(record);
        }
    }

    /// <summary>
    /// The sum of the records' points, each read as a decimal integer (an absent text counts as 0).
    /// A text that is not a number fails with a <see cref="FormatException"/>.
    /// </summary>
    public static long Total<T>(List<T> run, Func<T, string?> pointsOf)
    {
        long total = 0;
        foreach (var record in run)
        {
            var text = pointsOf(record);
            if (text is null) continue;
            total += int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        return total;
    }

    public static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
