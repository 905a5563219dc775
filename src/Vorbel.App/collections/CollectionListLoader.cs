using System.Text.Json;
using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.Core;

/// <summary>One collection the backend lists: its name (the bundle name), title and description in both languages, and how many models it holds.</summary>
public sealed record ListedCollection(string Name, string TitleHu, string TitleEn, string DescriptionHu, string DescriptionEn, int ModelCount);

/// <summary>
/// Fills the collection list from what the backend publishes ("api/model-list/all"). Asked each time the
/// list screen opens; when the answer differs from the cards on screen, <see cref="rebuild"/> makes them
/// anew. A backend without the list (404), a failed request or an answer that cannot be read leaves the
/// cards as they are, so the fixed list of the scene set-up stays with such a backend. The cards are
/// made again when the pupil has switched the language since. The quiz
/// collection is never listed. Main thread.
/// </summary>
public class CollectionListLoader : Component
{
    public RESTClient? mRESTClient;

    /// <summary>Makes the cards of the list; set by the screen set-up.</summary>
    public Action<IReadOnlyList<ListedCollection>>? rebuild;

    private int _request;
    private string? _shownLanguage;

    /// <summary>The list the cards were last made from; null while they are the scene's fixed list.</summary>
    public IReadOnlyList<ListedCollection>? Shown { get; private set; }

    /// <summary>Why the latest refresh kept the cards, or null when it had the list.</summary>
    public string? LastProblem { get; private set; }

    public async Task RefreshAsync()
    {
        if (mRESTClient is null) return;
        var request = ++_request;
        string text;
        try
        {
            text = await mRESTClient.GetCollectionListAsync();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (request == _request) LastProblem = ex.Message;
            return;
        }
        // A later refresh (the screen opened again meanwhile) has the newer answer.
        if (request != _request || IsDestroyed) return;
        var list = Parse(text);
        if (list is null)
        {
            LastProblem = "the collection list cannot be read";
            return;
        }
        LastProblem = null;
        // The cards carry the texts of one language: a switch of language makes them again too.
        var language = PrefsController.GetSavedLanguage();
        if (Shown is not null && Shown.SequenceEqual(list) && _shownLanguage == language) return;
        Shown = list;
        _shownLanguage = language;
        rebuild?.Invoke(list);
    }

    /// <summary>The listed collections, or null when the text is not such a list. Entries without a usable name are left out, and so is the quiz collection.</summary>
    public static List<ListedCollection>? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var list = new List<ListedCollection>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                var name = Text(e, "name");
                if (name is null || !CollectionController.IsValidCollectionName(name) || name == QuizCollection || !names.Add(name)) continue;
                var count = e.TryGetProperty("modelCount", out var c) && c.TryGetInt32(out var n) && n >= 0 ? n : 0;
                list.Add(new ListedCollection(name, Text(e, "title", "hu") ?? name, Text(e, "title", "en") ?? name,
                    Text(e, "description", "hu") ?? "", Text(e, "description", "en") ?? "", count));
                if (list.Count == 100) break;
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The collection the quiz fetches by itself.</summary>
    public const string QuizCollection = "mat_all_new";

    private static string? Text(JsonElement o, string name, string? language = null)
    {
        if (!o.TryGetProperty(name, out var e)) return null;
        if (language is not null && (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(language, out e))) return null;
        if (e.ValueKind != JsonValueKind.String) return null;
        var s = e.GetString()!.Trim();
        return s.Length is 0 or > 1000 ? null : s;
    }
}
