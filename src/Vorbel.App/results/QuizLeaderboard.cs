/// <summary>One row of a leaderboard: the participant's name and the run's point total in decimal.</summary>
public class QuizLeaderboard
{
    public string? name;
    public string? points;

    /// <summary>The run token the row was made from (tells the pupil's own runs apart).</summary>
    public string? token;
}
