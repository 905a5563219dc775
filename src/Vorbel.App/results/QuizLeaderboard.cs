/// <summary>One row of a leaderboard: the participant's name and the run's point total in decimal.</summary>
public class QuizLeaderboard
{
    public string? name;
    public string? points;

    /// <summary>The run token the row was made from (tells the pupil's own runs apart).</summary>
    public string? token;

    /// <summary>
    /// The row's rank: one more than the number of runs with a higher total, so equal totals share
    /// a rank and the next one skips (1, 1, 3).
    /// </summary>
    public int rank;
}
