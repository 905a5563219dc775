using Vorbel.App.Tests.TestSupport;

namespace Vorbel.App.Tests.Quiz;

/// <summary>Opens the guest quiz scene directly, on its entry form.</summary>
public static class GuestQuizSession
{
    public static QuizDriver Open(AppTestHost app)
    {
        app.Load(5);
        var quiz = new QuizDriver(app);
        quiz.Settle();
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
        return quiz;
    }

    /// <summary>Restarts the app on the guest quiz scene (new backend clients take the current options).</summary>
    public static QuizDriver Restart(AppTestHost app)
    {
        app.Restart();
        return Open(app);
    }
}
