/*
 * Checks which analytics events the app writes, when it keeps silent and what becomes of the
 * collected watch time. The tests load scene 1 in an AppTestHost, call the AnalyticsController on
 * the host and read the events back from the JSON lines file in the data folder. Reports go out
 * only when the host is not a development run, so most tests switch that off. The watch time lives
 * in a static object that the tests set after loading and read again after the report.
 */
using System.Text.Json;
using Vorbel.Analytics;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Analytics;

/// <summary>
/// The app-running classes share this collection because the engine host and data such as the watch
/// time are static.
/// </summary>
[Collection(AppRuns.Name)]
public class AnalyticsTests
{
    private static string EventsFile(AppTestHost app) => Path.Combine(app.DataPath, JsonLinesAnalyticsSink.DefaultFileName);

    /// <summary>
    /// A file that does not exist counts as no events. Every line has to be a complete JSON value
    /// or Parse throws, and Clone makes each element independent of its document.
    /// </summary>
    private static List<JsonElement> Events(AppTestHost app) =>
        File.Exists(EventsFile(app))
            ? File.ReadAllLines(EventsFile(app)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];

    private static AnalyticsController Controller(AppTestHost app) =>
        app.Host.Get<AnalyticsController>("[Controllers]/AnalyticsController");

    [Fact]
    public void Watch_time_of_seven_is_sent_once_and_cleared()
    {
        using var app = new AppTestHost(developmentRun: false);
        app.Load(1);
        AnalyitcsDataClass.analyitcsDataClass.modelWatchTime = 7;
        app.Host.Run(() => Controller(app).ReportModelWatchTime("heart"));
        // The first call sets the watch time back to 0, so the second finds nothing to report and
        // the file keeps its single event.
        app.Host.Run(() => Controller(app).ReportModelWatchTime("heart"));

        var e = Assert.Single(Events(app));
        Assert.Equal("model_watchtime", e.GetProperty("name").GetString());
        Assert.Equal("heart", e.GetProperty("parameters").GetProperty("model_name").GetString());
        Assert.Equal(7, e.GetProperty("parameters").GetProperty("watch_time").GetInt32());
        Assert.Equal(0, AnalyitcsDataClass.analyitcsDataClass.modelWatchTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void No_watch_time_sends_nothing_and_leaves_zero(int seconds)
    {
        using var app = new AppTestHost(developmentRun: false);
        app.Load(1);
        AnalyitcsDataClass.analyitcsDataClass.modelWatchTime = seconds;
        app.Host.Run(() => Controller(app).ReportModelWatchTime("heart"));
        Assert.Empty(Events(app));
        Assert.Equal(0, AnalyitcsDataClass.analyitcsDataClass.modelWatchTime);
    }

    [Fact]
    public void A_development_run_sends_nothing_and_keeps_the_watch_time()
    {
        using var app = new AppTestHost(developmentRun: true);
        app.Load(1);
        AnalyitcsDataClass.analyitcsDataClass.modelWatchTime = 7;
        var c = Controller(app);
        // Calls each kind of report, so one that forgot to check for a development run would
        // create the file.
        app.Host.Run(() =>
        {
            c.ReportModelWatchTime("heart");
            c.ReportButtonClick("Home");
            c.ReportEpisodeStates("volcano", 3);
            c.ReportCustomEvent(42);
            c.ReportGuestSetupKidAge(app.Host.Get<Label>("home_title_text"));
        });
        // Unlike in a normal run, the 7 is neither sent nor cleared.
        Assert.Equal(7, AnalyitcsDataClass.analyitcsDataClass.modelWatchTime);
        Assert.False(File.Exists(EventsFile(app)));
    }

    [Fact]
    public void Events_are_appended_as_json_lines_with_their_parameters_in_order_and_the_utc_time()
    {
        using var app = new AppTestHost(developmentRun: false);
        app.Load(1);
        var c = Controller(app);
        var age = app.Host.Get<Label>("home_title_text");
        // A second of slack on either side allows for times that are written with less precision
        // than the clock has.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        app.Host.Run(() =>
        {
            c.ReportButtonClick("Collections");
            // The age is taken from the label's text at the moment of the report and sent as the
            // text "9", not as a number.
            age.Text = "9";
            c.ReportGuestSetupKidAge(age);
            c.ReportEpisodeStates("volcano", 3);
            c.ReportCustomEvent(new[] { 1, 2 });
            c.ReportCustomEvent("árvíztűrő");
        });

        var events = Events(app);
        Assert.Equal(["button_clicked", "guest_setup", "episode_states", "custom_event", "custom_event"], events.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("Collections", events[0].GetProperty("parameters").GetProperty("button_name").GetString());
        Assert.Equal("9", events[1].GetProperty("parameters").GetProperty("kid_age").GetString());
        var episode = events[2].GetProperty("parameters");
        // Enumerating the object follows the order in the file, so this checks the order of the
        // parameters as well as their names.
        Assert.Equal(["episode_name", "watch_time"], episode.EnumerateObject().Select(p => p.Name));
        Assert.Equal("volcano", episode.GetProperty("episode_name").GetString());
        Assert.Equal(3, episode.GetProperty("watch_time").GetInt32());
        // An array stays JSON inside the event; written as a quoted text, its raw form would not
        // be [1,2].
        Assert.Equal("[1,2]", events[3].GetProperty("parameters").GetProperty("custom_event_data").GetRawText());
        Assert.Equal("árvíztűrő", events[4].GetProperty("parameters").GetProperty("custom_event_data").GetString());
        foreach (var e in events)
        {
            var time = e.GetProperty("time").GetString()!;
            Assert.EndsWith("Z", time);
            Assert.InRange(DateTimeOffset.Parse(time, System.Globalization.CultureInfo.InvariantCulture), before, DateTimeOffset.UtcNow.AddSeconds(1));
        }
    }

    [Fact]
    public void An_event_the_sink_cannot_write_is_dropped_without_troubling_the_app()
    {
        using var app = new AppTestHost(developmentRun: false);
        Directory.CreateDirectory(EventsFile(app)); // a folder where the file should be
        app.Load(1);
        app.Host.Run(() => Controller(app).ReportButtonClick("Home"));
        Assert.Empty(app.Host.Errors);
        // The failure is kept by the sink and not raised as an app error. It also proves that a
        // write was attempted.
        Assert.NotNull(((JsonLinesAnalyticsSink)app.Platform.Analytics!).LastProblem);
    }

    /// <summary>
    /// The switch has to match a whole argument, so "--devx" and "dev" do not count, and of the two
    /// values tried for the variable only "1" does. The lookup is passed in as a function, which
    /// keeps the real environment of the test process out of the result.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dev" }, null, true)]
    [InlineData(new string[0], "1", true)]
    [InlineData(new string[0], "0", false)]
    [InlineData(new[] { "--devx", "dev" }, null, false)]
    [InlineData(new string[0], null, false)]
    public void Development_runs_are_told_by_the_command_line_or_the_environment(string[] args, string? env, bool expected) =>
        Assert.Equal(expected, DevelopmentRun.Detect(args, name => name == "VORBEL_DEV" ? env : null));
}
