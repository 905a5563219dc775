using Newtonsoft.Json;
using Vorbel.Engine;

/// <summary>
/// The language table of the running scene: loads a language file from "localizations/" and answers
/// lookups by key. One handler is live at a time (<see cref="instance"/>); a second one in the same
/// scene removes its own object. Main thread only.
/// </summary>
public class LanguageHandler : Component
{
    public const string ResourceFolder = "localizations/";

    /// <summary>The handler of the running scene; read it at the moment of a lookup.</summary>
    public static LanguageHandler? instance;

    public Dictionary<string, string> localizedText = new(StringComparer.Ordinal);

    /// <summary>Invoked after each completed load of a language file.</summary>
    public EventHook onSwitchedLanguage = new();

    /// <summary>Why the last load stopped early, or null when it completed.</summary>
    public string? LastLoadProblem { get; private set; }

    /// <summary>True when <see cref="instance"/> names a handler that still lives in a loaded scene.</summary>
    public static bool HasLiveInstance => instance is { } h && IsLive(h);

    private static bool IsLive(LanguageHandler h) =>
        !h.IsDestroyed && h.SceneObject is { IsDestroyed: false, Scene.IsLive: true };

    protected override void Awake()
    {
        if (!HasLiveInstance) instance = this;
        else if (instance != this) Host.Destroy(SceneObject);
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Replaces the table with the file "localizations/" + <paramref name="languageFile"/> and invokes
    /// <see cref="onSwitchedLanguage"/>. A missing or unreadable file leaves the table empty; a key that
    /// occurs twice stops the load there. In both cases the hook is not invoked.
    /// </summary>
    public void LoadLanguageFromJson(string languageFile)
    {
        onSwitchedLanguage.RemoveAllListeners();
        localizedText.Clear();
        LastLoadProblem = null;
        var text = Host.Resources.LoadText(ResourceFolder + languageFile);
        if (text is null)
        {
            LastLoadProblem = "The language file " + ResourceFolder + languageFile + " is not among the resources.";
            return;
        }
        LanguageDataClass.LocalizationData? data;
        try { data = JsonConvert.DeserializeObject<LanguageDataClass.LocalizationData>(text); }
        catch (JsonException ex)
        {
            LastLoadProblem = "The language file " + languageFile + " is not valid: " + ex.Message;
            return;
        }
        if (data?.items is null)
        {
            LastLoadProblem = "The language file " + languageFile + " holds no items.";
            return;
        }
        foreach (var item in data.items)
        {
            if (item?.key is null) continue;
            if (!localizedText.TryAdd(item.key, item.value ?? ""))
            {
                LastLoadProblem = "The language file " + languageFile + " has the key " + item.key + " twice.";
                return;
            }
        }
        onSwitchedLanguage.Invoke();
    }

    /// <summary>
    /// The text stored under <paramref name="key"/> (exact match), or the empty string. In a development
    /// run a key that a completely loaded table lacks fails instead, so a label without a text is seen
    /// at once; an empty table (a file that did not load) keeps answering with the empty string.
    /// </summary>
    public string GetLocalizedValue(string key)
    {
        if (localizedText.TryGetValue(key, out var v)) return v;
        if (LastLoadProblem is null && localizedText.Count > 0 && Host.Platform.IsDevelopmentRun)
            throw new KeyNotFoundException("The language table has no text under the key \"" + key + "\".");
        return "";
    }

    /// <summary>
    /// The loaded table's text under <paramref name="key"/>, for a label made after the table was applied to the scene;
    /// <paramref name="fallback"/> (the code's Hungarian text) while no table has loaded or it holds no text there.
    /// </summary>
    public static string LoadedTextOr(string key, string fallback)
    {
        var text = instance?.GetLocalizedValue(key);
        return string.IsNullOrEmpty(text) ? fallback : text;
    }

    /// <summary>The Hungarian language file, whose texts are the ones the code itself holds.</summary>
    public const string SourceLanguageFile = "langHun";

    /// <summary>The host's map from Hungarian source text to key, read once from its packaged Hungarian file.</summary>
    private sealed class SourceTextKeys
    {
        public Dictionary<string, string>? Map;
    }

    /// <summary>
    /// One of the code's own Hungarian texts (a notice, a format such as "{0} pont", a status word)
    /// in the language of the running scene: the key whose Hungarian text it is, looked up in the
    /// loaded table. The text comes back unchanged in Hungarian, before any language is loaded, and
    /// when no language file holds it. Main thread.
    /// </summary>
    public static string Localize(string text)
    {
        if (string.IsNullOrEmpty(text) || instance is not { } handler || !IsLive(handler) || handler.localizedText.Count == 0) return text;
        var keys = KeysOfSourceTexts(handler.Host);
        return keys.TryGetValue(text, out var key) && handler.localizedText.TryGetValue(key, out var shown) && shown.Length > 0 ? shown : text;
    }

    /// <summary>Hungarian text to its key (the first key that holds it), read once from the packaged Hungarian file.</summary>
    private static Dictionary<string, string> KeysOfSourceTexts(EngineHost host)
    {
        var slot = host.State<SourceTextKeys>();
        if (slot.Map is { } cached) return cached;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var text = host.Resources.LoadText(ResourceFolder + SourceLanguageFile);
            var data = text is null ? null : JsonConvert.DeserializeObject<LanguageDataClass.LocalizationData>(text);
            foreach (var item in data?.items ?? [])
                if (item?.key is not null && !string.IsNullOrEmpty(item.value)) map.TryAdd(item.value, item.key);
        }
        catch (JsonException ex)
        {
            EngineHost.RecordError(ex);
        }
        slot.Map = map;
        return map;
    }
}
