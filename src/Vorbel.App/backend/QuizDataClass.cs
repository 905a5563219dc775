/// <summary>
/// The quiz being played: its questions as the backend sent them and the name the pupil plays under.
/// One instance per scene, made by the scene set-up and shared by reference. Main thread only.
/// </summary>
public class QuizDataClass
{
    public List<Question> questions = [];

    /// <summary>The name under which the pupil plays; set by the quiz entry, never by the backend.</summary>
    public string Username { get; set; } = "";

    public class Question
    {
        public int id;
        public CustomId? customId;
        public string? questionTitle;
        public List<Answer>? answers;
        /// <summary>Time limit in whole seconds, as decimal digits.</summary>
        public string? time;
        /// <summary>Points for a correct answer, as decimal digits.</summary>
        public string? points;
        public string? prefab;
    }

    public class Answer
    {
        public int id;
        public string? answer;
        public bool correct;
    }

    /// <summary>The quiz a question belongs to.</summary>
    public class CustomId
    {
        public string? createDate;
        public int id;
        public string? quizEndDate;
    }
}
