/*
 * Reads a collection's JSON into checked records that the bundle and description writers work
 * from. Load deals with the disk and hands the bytes to Parse, which goes from the collection's
 * own fields to each model, using Text, Texts and Steps for the single values. The first broken
 * rule ends the walk with a ContentBuildException, so a caller gets a whole collection or none.
 * Model files are not opened here: their paths are only checked to be non-empty texts, and
 * GltfModelReader resolves them later.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vorbel.Content.Collections;

/// <summary>A text in Hungarian and English.</summary>
public sealed record Bilingual(string Hu, string En);

/// <summary>One model of a collection source: its record on the wire and the glTF file it is made from.</summary>
public sealed record ModelSource(string Tag, string Name, string Category, string Description, string File, float Size, IReadOnlyList<float> Steps);

/// <summary>
/// The "collection.json" of a source folder: the collection's name (its bundle name), titles and
/// descriptions in both languages, its category, whether the app lists it, and its models in order.
/// </summary>
public sealed partial record CollectionSource(string Name, Bilingual Title, Bilingual Description, string Category, bool Listed, IReadOnlyList<ModelSource> Models)
{
    public const string FileName = "collection.json";
    /// <summary>
    /// Stands in only when the "category" key is absent; a category that is present but empty or
    /// not a text is refused.
    /// </summary>
    public const string DefaultCategory = "Saját gyűjtemények";

    /// <summary>Largest side of a model standing on the picture, in scene units (the picture is 0.2 wide), unless its entry says otherwise.</summary>
    public const float DefaultModelSize = 0.1f;

    /// <summary>
    /// Load compares this with the file's length before reading any bytes; Parse does not look at
    /// it.
    /// </summary>
    private const int MaxSourceBytes = 1024 * 1024;
    private const int MaxModels = 200;

    /// <summary>Collection names and model tags: lower-case letters, digits, '_' and '-', at most 64, starting with a letter or digit. They become file names on the server and on the pupil's device.</summary>
    public static bool IsPlainName(string name) => PlainName().IsMatch(name);

    /// <summary>
    /// One leading character and up to 63 more make the limit of 64. "a_1" passes, while "_a" and
    /// "A1" fail on the first character.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,63}$")]
    private static partial Regex PlainName();

    /// <summary>Reads and checks the "collection.json" of <paramref name="folder"/>.</summary>
    /// <exception cref="ContentBuildException">It is missing, unreadable or breaks a rule.</exception>
    public static CollectionSource Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            // The exceptions thrown inside this try are not IOExceptions, so the filter below lets
            // them through with their own message instead of wrapping them.
            if (!info.Exists) throw new ContentBuildException(FileName, "the file is missing");
            if (info.Length > MaxSourceBytes) throw new ContentBuildException(FileName, $"the file is larger than {MaxSourceBytes} bytes");
            bytes = RegularFile.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException(FileName, "the file cannot be read: " + ex.Message, ex);
        }
        return Parse(bytes);
    }

    public static CollectionSource Parse(byte[] json)
    {
        JsonDocument doc;
        try
        {
            // The known layout nests four deep (root, models, model, steps), so 16 leaves room for
            // extra keys, which are ignored.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException(FileName, "the file is not valid JSON: " + ex.Message, ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail("the file must hold one JSON object");
            var name = Text(root, "name", "name");
            if (!IsPlainName(name)) throw Fail($"the name \"{name}\" is not a plain word: use lower-case letters a-z, digits, '_' or '-' (at most 64)");
            var title = Texts(root, "title");
            var description = Texts(root, "description");
            var category = root.TryGetProperty("category", out _) ? Text(root, "category", "category") : DefaultCategory;
            var listed = true;
            // A missing "listed" means true; the text "false" is refused, not converted.
            if (root.TryGetProperty("listed", out var l))
            {
                if (l.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail("'listed' must be true or false");
                listed = l.GetBoolean();
            }
            // The kind is tested before the length because GetArrayLength throws on an element
            // that is not an array.
            if (!root.TryGetProperty("models", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                throw Fail("'models' must be a list of at least one model");
            if (list.GetArrayLength() > MaxModels) throw Fail($"more than {MaxModels} models");
            var models = new List<ModelSource>();
            var tags = new HashSet<string>(StringComparer.Ordinal);
            var i = 0;
            foreach (var m in list.EnumerateArray())
            {
                var at = $"models[{i++}]";
                if (m.ValueKind != JsonValueKind.Object) throw Fail($"'{at}' must be an object");
                var tag = Text(m, "tag", at + ".tag");
                if (!IsPlainName(tag)) throw Fail($"the tag \"{tag}\" of {at} is not a plain word: use lower-case letters a-z, digits, '_' or '-' (at most 64)");
                // The tag becomes the name of the model's template in the bundle, so two models
                // must not share one.
                if (!tags.Add(tag)) throw Fail($"the tag \"{tag}\" is used by two models");
                var size = DefaultModelSize;
                if (m.TryGetProperty("size", out var s))
                {
                    // The lower bound is exclusive and the upper inclusive: 0.001 is refused, 10
                    // is accepted. A number too large for a float arrives as infinity and fails
                    // the upper bound.
                    if (s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out size) || !(size > 0.001f && size <= 10f))
                        throw Fail($"'{at}.size' must be a number above 0.001 and at most 10 (scene units; the picture is 0.2 wide)");
                }
                // Unlike the collection, a model must name its category. Its description may be
                // empty, but the key must be there.
                models.Add(new ModelSource(tag, Text(m, "name", at + ".name"), Text(m, "category", at + ".category"),
                    Text(m, "description", at + ".description", allowEmpty: true), Text(m, "file", at + ".file"), size, Steps(m, at)));
            }
            return new CollectionSource(name, title, description, category, listed, models);
        }
    }

    /// <summary>
    /// Without the key the list is empty and the model has no episode; a list that is present must
    /// hold at least one time. For example, [2, 5.5, 9] describes steps ending at 2, 5.5 and 9
    /// seconds.
    /// </summary>
    private static List<float> Steps(JsonElement m, string at)
    {
        if (!m.TryGetProperty("steps", out var s)) return [];
        if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() == 0 || s.GetArrayLength() > 256)
            throw Fail($"'{at}.steps' must be a list of 1 to 256 step end times in seconds");
        var steps = new List<float>();
        foreach (var e in s.EnumerateArray())
        {
            // Each time must exceed the one before it, or 0 for the first, so [0, 2] and [2, 2]
            // both fail. The finite test is needed because an oversized number parses as infinity,
            // which would count as rising.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var t) || !float.IsFinite(t) || t <= (steps.Count == 0 ? 0 : steps[^1]))
                throw Fail($"'{at}.steps' must be rising times in seconds, each above 0");
            steps.Add(t);
        }
        return steps;
    }

    private static Bilingual Texts(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Object)
            throw Fail($"'{name}' must be an object with the texts \"hu\" and \"en\"");
        return new Bilingual(Text(e, "hu", name + ".hu"), Text(e, "en", name + ".en"));
    }

    /// <summary>
    /// The key is looked up by name, while at is the full path shown in messages, such as
    /// "models[0].tag". Blanks are trimmed before the tests, so a text of spaces counts as empty
    /// and outer blanks do not count towards the 1000 characters.
    /// </summary>
    private static string Text(JsonElement o, string name, string at, bool allowEmpty = false)
    {
        if (!o.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) throw Fail($"'{at}' must be a text");
        var s = e.GetString()!.Trim();
        if (!allowEmpty && s.Length == 0) throw Fail($"'{at}' must not be empty");
        if (s.Length > 1000) throw Fail($"'{at}' is longer than 1000 characters");
        return s;
    }

    private static ContentBuildException Fail(string problem) => new(FileName, problem);
}
