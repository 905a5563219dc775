/// <summary>The answers given in the quiz being played, in answer order. One instance per scene.</summary>
public class QuizResultDataClass
{
    public List<QuestionResult> quizResult = [];

    /// <summary>One answered question; written to the backend with the members in this order.</summary>
    public class QuestionResult
    {
        public int answerId;
        public string? points;
        public int questionId;
        public int quizId;
        public string? time;
        public string? username;
    }
}
