using Vorbel.Engine;

namespace Vorbel.Analytics;

/// <summary>
/// Reports what pupils do as named events with a small parameter list, through the platform's
/// analytics sink. A development run sends nothing and changes nothing. Sending never fails
/// towards the app: an event the sink cannot take is dropped. Main thread only.
/// </summary>
public class AnalyticsController : Component
{
    public void ReportButtonClick(string buttonName) =>
        Send("button_clicked", [new("button_name", buttonName)]);

    /// <summary>Reports the age the child typed, read from the label at the moment of the call.</summary>
    public void ReportGuestSetupKidAge(Label kidAge)
    {
        if (IsDevelopmentRun) return;
        Send("guest_setup", [new("kid_age", kidAge?.Text ?? "")]);
    }

    public void ReportCustomEvent<T>(T customData) =>
        Send("custom_event", [new("custom_event_data", customData)]);

    /// <summary>Sends the stored watch time when it is above zero, then clears it.</summary>
    public void ReportModelWatchTime(string modelName)
    {
        if (IsDevelopmentRun) return;
        var data = AnalyitcsDataClass.analyitcsDataClass;
        var seconds = data.modelWatchTime;
        if (seconds > 0) Send("model_watchtime", [new("model_name", modelName), new("watch_time", seconds)]);
        data.modelWatchTime = 0;
    }

    /// <summary>Reports that an episode reached a new state; the state number travels as "watch_time".</summary>
    public void ReportEpisodeStates(string modelName, int episodeState) =>
        Send("episode_states", [new("episode_name", modelName), new("watch_time", episodeState)]);

    private bool IsDevelopmentRun => HostIfAny?.Platform.IsDevelopmentRun ?? true;

    private void Send(string eventName, KeyValuePair<string, object?>[] parameters)
    {
        if (IsDevelopmentRun) return;
        var sink = HostIfAny?.Platform.Analytics;
        if (sink is null) return;
        try { sink.Send(eventName, parameters); }
        catch (Exception)
        {
            // A refused event is dropped; the pupil's action goes on.
        }
    }
}
