using Vorbel.App.Tests.TestSupport;

namespace Vorbel.App.Tests.Quiz;

/// <summary>The guest's name belongs to the run of the app it was typed in: another host in the same process does not see it.</summary>
[Collection(AppRuns.Name)]
public sealed class GuestPlayerTests
{
    [Fact]
    public void The_name_typed_at_the_set_up_is_offered_by_the_guest_quiz_of_that_host_only()
    {
        using var first = new AppTestHost();
        using var second = new AppTestHost();

        var host = first.Load(4);
        var setup = new QuizDriver(first);
        setup.Settle();
        const string screen = QuizDriver.Screens + "GuestSetupScreen/";
        host.Type(screen + "GuestNameField", "Vendég Vili");
        setup.Click(screen + "Ages/Age9");
        host.Click(screen + "GuestSetupContinueButton");
        host.Step();
        Assert.Equal(5, host.ActiveScene!.BuildIndex);
        new QuizDriver(first).Settle();
        Assert.Equal("Vendég Vili", host.Text(QuizDriver.Entry + "QuizEntryNameField"));

        var other = GuestQuizSession.Open(second);
        Assert.Equal("", other.Host.Text(QuizDriver.Entry + "QuizEntryNameField"));
        // Back on the first host, its guest is still the one it had.
        host.Run(() => host.LoadSceneNow(5));
        host.Step(2);
        Assert.Equal("Vendég Vili", host.Text(QuizDriver.Entry + "QuizEntryNameField"));
        Assert.Empty(host.Errors);
        Assert.Empty(other.Host.Errors);
    }
}
