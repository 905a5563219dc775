/// <summary>Every participant's answers to one quiz, one record per answered question. One instance per scene.</summary>
public class QuizSubmissionDataClass
{
    public List<QuizSubmission> quizSubmissions = [];

    /// <summary>One answered question of a participant's run; all records of a run share <see cref="token"/>.</summary>
    public class QuizSubmission
    {
        public string? name;
        public string? points;
        public string? time;
        public string? createDate;
        public string? token;
    }
}
