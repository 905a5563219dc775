/*
 * Swaps the app's analytics sink for one held in memory, to check that failures in sending stay
 * away from the app and that menu clicks are reported under the right name. The nested Sink either
 * records each event or throws the exception it was given. It is put in place through the host's
 * configure step, and events then reach it through the controller or through a real click.
 */
using Vorbel.Analytics;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Audit;

[Collection(AppRuns.Name)]
public class AnalyticsSendingTests
{
    /// <summary>Keeps what it is sent, or throws the given error instead.</summary>
    private sealed class Sink(Exception? failure = null) : IAnalyticsSink
    {
        public List<(string Name, IReadOnlyList<KeyValuePair<string, object?>> Parameters)> Sent { get; } = [];

        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters)
        {
            // Throws before recording, so a failing sink never holds an event.
            if (failure is not null) throw failure;
            // Copies the list, so that later changes by the caller cannot alter what was recorded.
            Sent.Add((eventName, parameters.ToList()));
        }
    }

    public static TheoryData<string> Failures => ["timeout", "http", "key", "format", "plain"];

    /// <summary>
    /// "plain" falls through to the last arm and gives a bare Exception, so a controller that
    /// caught only certain types would fail that row.
    /// </summary>
    private static Exception Make(string kind) => kind switch
    {
        "timeout" => new TimeoutException("the service did not answer"),
        "http" => new HttpRequestException("refused"),
        "key" => new KeyNotFoundException("no such key"),
        "format" => new FormatException("bad value"),
        _ => new Exception("anything else"),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Whatever_the_sink_throws_the_event_is_dropped_and_the_watch_time_still_cleared(string kind)
    {
        var sink = new Sink(Make(kind));
        using var app = new AppTestHost(developmentRun: false, configure: p => p.Analytics = sink);
        app.Load(1);
        var controller = app.Host.Get<AnalyticsController>("[Controllers]/AnalyticsController");
        AnalyitcsDataClass.analyitcsDataClass.modelWatchTime = 7;

        // Becomes true only if all three reports returned; an exception escaping from any of them
        // would skip the line that sets it.
        var reachedTheEnd = false;
        app.Host.Run(() =>
        {
            controller.ReportButtonClick("Home");
            controller.ReportEpisodeStates("volcano", 2);
            controller.ReportModelWatchTime("heart");
            reachedTheEnd = true;
        });

        Assert.True(reachedTheEnd);
        Assert.Equal(0, AnalyitcsDataClass.analyitcsDataClass.modelWatchTime);
        Assert.Empty(app.Host.Errors);
    }

    [Theory]
    [InlineData("Quiz")]
    [InlineData("Profile")]
    public void A_menu_button_click_is_reported_under_the_buttons_name(string button)
    {
        var sink = new Sink();
        using var app = new AppTestHost(developmentRun: false, configure: p => p.Analytics = sink);
        app.Load(1);
        // Drops whatever loading the scene may have sent, leaving only what follows the click.
        sink.Sent.Clear();

        app.Host.Click("Canvas/UI/BottomMenu/" + button);
        app.Host.Step();

        // Other events may accompany the click, but exactly one button_clicked is allowed.
        var clicks = sink.Sent.Where(e => e.Name == "button_clicked").ToList();
        var click = Assert.Single(clicks);
        var parameter = Assert.Single(click.Parameters);
        Assert.Equal("button_name", parameter.Key);
        Assert.Equal(button, parameter.Value);
    }
}
