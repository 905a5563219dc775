// Temporary: stands in for the shell and analytics until their first cut is merged.
using Vorbel.Engine;

    public class UISystem : Component
    {
        public ModalController? _ModalController;
        /// <summary>
        /// Null until the first switch, so IsARScreenOn starts out false.
        /// </summary>
        public string? CurrentName;
        /// <summary>
        /// Appended to in call order by the info and progress calls; CloseModal leaves the entries
        /// in place.
        /// </summary>
        public List<(string Title, string Body)> Notices = [];
        public void SwitchScreen(string aScreenName) => CurrentName = aScreenName;
        /// <summary>
        /// Exact, case-sensitive match; ARBehaviourController.ShowARHelper opens its window only
        /// while this is true.
        /// </summary>
        public bool IsARScreenOn() => CurrentName is "ARScreen" or "QuestionSummaryScreen";
        public void ShowInfoModal(string titleText, string bodyText) => Notices.Add((titleText, bodyText));
        public void ShowInfoModal<T>(string titleText, string bodyText, Action<T> methodToCall, T methodParameter) => Notices.Add((titleText, bodyText));
        public void ShowProgressModal(string titleText, string bodyText) => Notices.Add((titleText, bodyText));
        public void CloseModal() { }
        public void LoadScene(int sceneIndex) { }
        public void SetProgress(float? fraction, string? text) { }
    }

    public class UIScreen : Component { }

    public class ModalController : Component
    {
    }

namespace Vorbel.Analytics
{
    public class AnalyticsController : Component
    {
        public void ReportModelWatchTime(string modelName) { }
        /// <summary>
        /// EpisodeController calls this only for a new highest step: counters 1, 2, 1, 2, 3 arrive
        /// as 1, 2, 3.
        /// </summary>
        public void ReportEpisodeStates(string modelName, int episodeState) { }
    }

    public static class AnalyitcsDataClass
    {
        /// <summary>
        /// Shared process-wide; PrefabController stores the seconds here before calling
        /// ReportModelWatchTime, which receives only the model's name.
        /// </summary>
        public static DataClass analyitcsDataClass = new();
        /// <summary>
        /// Whole seconds, fraction cut off: 12.9 is stored as 12.
        /// </summary>
        public sealed class DataClass { public int modelWatchTime; }
    }
}
