namespace Vorbel.Journeys.Tests.Harness;

/// <summary>What the reference server seeds: the demo pupil and the demo quizzes.</summary>
public static class Demo
{
    public const string Email = "demo@vorbel.hu";
    public const string Password = "vorbel123";
    public const int ActiveQuiz = 1001;
    public const string ActiveQuizName = "Testek és formák";
    public const int ClosedQuiz = 1000;
}
