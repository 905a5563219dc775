using Vorbel.App.Tests.TestSupport;

namespace Vorbel.App.Tests.Quiz;

/// <summary>Opens the main scene as the signed-in demo pupil and goes to the quiz entry form through the bottom menu.</summary>
public static class MainQuizSession
{
    public static async Task<QuizDriver> OpenAsync(QuizServerFixture server, AppTestHost app)
    {
        server.UseThisServer(app);
        var token = await server.SignInDemoPupilAsync();
        app.Host.Run(() => PrefsController.SetAccessToken(token));
        app.Load(1);
        var quiz = new QuizDriver(app);
        quiz.Click("Canvas/UI/BottomMenu/Quiz");
        quiz.Host.StepSeconds(0.3);
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
        return quiz;
    }
}
