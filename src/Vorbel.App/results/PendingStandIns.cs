// Temporary stand-ins until the shell and the backend client land on main; removed after merging.
using Vorbel.Engine;

namespace Vorbel.UI
{
    public class UISystem : Component
    {
        public void ShowProgressModal(string titleText, string bodyText) { }
        public void ShowInfoModal(string titleText, string bodyText) { }
        public void ShowInfoModal<T>(string titleText, string bodyText, Action<T> methodToCall, T methodParameter) { }
        public void CloseModal() { }
        public void SwitchScreen(string aScreenName) { }
    }

    public class UIColors { }
}

namespace Vorbel.RESTFull
{
    public class RESTClient : Component
    {
        public Task<ApiResult> GetQuizHistoryAsync() => Task.FromResult(new ApiResult(500, ""));
        public Task<bool> GetIsQuizActiveAsync(string quizID) => Task.FromResult(false);
        public Task<ApiResult> GetQuizSubmissionsAsync(string quizID) => Task.FromResult(new ApiResult(500, ""));
    }

    public static class JsonRecords
    {
        public static void PopulateList<T>(string json, List<T> list) where T : class =>
            Newtonsoft.Json.JsonConvert.PopulateObject(json, list);
    }
}

public readonly record struct ApiResult(int StatusCode, string Body);

public class QuizHistoryDataClass
{
    public List<QuizHistory> quizHistory = [];

    public class QuizHistory
    {
        public int quizId;
        public string? name;
        public string? points;
        public string? time;
        public string? createDate;
        public string? token;
    }
}

public class QuizSubmissionDataClass
{
    public List<QuizSubmission> quizSubmissions = [];

    public class QuizSubmission
    {
        public string? name;
        public string? points;
        public string? time;
        public string? createDate;
        public string? token;
    }
}
