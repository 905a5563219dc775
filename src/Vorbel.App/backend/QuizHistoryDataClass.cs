/// <summary>The pupil's past quiz runs, one record per answered question. One instance per scene.</summary>
public class QuizHistoryDataClass
{
    public List<QuizHistory> quizHistory = [];

    /// <summary>One answered question of a past run; all records of a run share <see cref="token"/>.</summary>
    public class QuizHistory
    {
        public int quizId;
        public string? name;
        public string? points;
        public string? time;
        public string? createDate;
        public string? token;
    }
}
