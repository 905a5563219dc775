using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;

namespace Vorbel.RESTFull;

/// <summary>
/// Reading and writing of the documents that travel to and from the backend.
/// Object records (sign-in, user, collection) are read in place by <see cref="PopulateObject"/>:
/// members match public fields by exact, case-sensitive name; undeclared members are skipped; fields
/// whose member is missing keep their value; fields declared <see cref="object"/> are never filled.
/// List records (questions, history, submissions) are appended by <see cref="PopulateList{T}"/>,
/// the serializer's populate operation. Date-like texts are kept exactly as sent.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerSettings ListSettings = new()
    {
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        MaxDepth = 64,
    };

    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldCache = new();

    // ---- object records ----

    /// <summary>
    /// Reads a JSON object into <paramref name="record"/> in place. Fails with a <see cref="JsonException"/>
    /// when the text is not a JSON object or a member does not fit its field; the fields read before
    /// the failure keep their new values.
    /// </summary>
    public static void PopulateObject(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        using var text = new StringReader(json);
        using var reader = NewReader(text);
        if (!ReadSkippingComments(reader))
            throw new JsonSerializationException($"The text holds no JSON object to read into {record.GetType().Name}.");
        if (reader.TokenType != JsonToken.StartObject)
            throw new JsonSerializationException($"Expected a JSON object for {record.GetType().Name} but found {Describe(reader.TokenType)}. Path '{reader.Path}'.");
        ReadObjectInto(reader, record);
        if (ReadSkippingComments(reader))
            throw new JsonSerializationException("Additional text found after the JSON object. Path '" + reader.Path + "'.");
    }

    private static void ReadObjectInto(JsonReader reader, object target)
    {
        var fields = FieldsOf(target.GetType());
        while (ReadSkippingComments(reader))
        {
            if (reader.TokenType == JsonToken.EndObject) return;
            if (reader.TokenType != JsonToken.PropertyName)
                throw new JsonSerializationException($"Unexpected {Describe(reader.TokenType)} in an object. Path '{reader.Path}'.");
            var name = (string)reader.Value!;
            if (!ReadSkippingComments(reader))
                throw new JsonSerializationException($"The text ends before the value of '{name}'.");
            if (!fields.TryGetValue(name, out var field) || field.FieldType == typeof(object))
            {
                reader.Skip();
                continue;
            }
            field.SetValue(target, ReadValue(reader, field.FieldType, field.GetValue(target)));
        }
        throw new JsonSerializationException("The text ends inside an object.");
    }

    private static object? ReadValue(JsonReader reader, Type type, object? existing)
    {
        var token = reader.TokenType;
        if (type == typeof(string))
        {
            return token switch
            {
                JsonToken.String => (string?)reader.Value,
                JsonToken.Null or JsonToken.Undefined => null,
                JsonToken.Integer or JsonToken.Float => Convert.ToString(reader.Value, CultureInfo.InvariantCulture),
                JsonToken.Boolean => (bool)reader.Value! ? "true" : "false",
                _ => throw Mismatch(reader, "a text"),
            };
        }
        if (type == typeof(int))
        {
            switch (token)
            {
                case JsonToken.Integer:
                    try { return Convert.ToInt32(reader.Value, CultureInfo.InvariantCulture); }
                    catch (OverflowException) { throw Mismatch(reader, "a 32-bit integer"); }
                case JsonToken.Float:
                    var d = Convert.ToDouble(reader.Value, CultureInfo.InvariantCulture);
                    if (d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
                    throw Mismatch(reader, "a 32-bit integer");
                case JsonToken.String when int.TryParse((string?)reader.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed):
                    return parsed;
                default:
                    throw Mismatch(reader, "a 32-bit integer");
            }
        }
        if (type == typeof(bool))
        {
            if (token == JsonToken.Boolean) return (bool)reader.Value!;
            throw Mismatch(reader, "true or false");
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            if (token is JsonToken.Null or JsonToken.Undefined) return list;
            if (token != JsonToken.StartArray) throw Mismatch(reader, "an array");
            while (ReadSkippingComments(reader))
            {
                if (reader.TokenType == JsonToken.EndArray) return list;
                var item = ReadValue(reader, elementType, null);
                if (item is not null) list.Add(item);
            }
            throw new JsonSerializationException("The text ends inside an array.");
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            if (token is JsonToken.Null or JsonToken.Undefined) return null;
            if (token != JsonToken.StartObject) throw Mismatch(reader, "an object");
            var record = existing ?? Activator.CreateInstance(type)!;
            ReadObjectInto(reader, record);
            return record;
        }
        throw new JsonSerializationException($"Fields of type {type.Name} cannot be read. Path '{reader.Path}'.");
    }

    private static JsonSerializationException Mismatch(JsonReader reader, string expected) =>
        new($"Expected {expected} but found {Describe(reader.TokenType)}{(reader.Value is null ? "" : " " + Convert.ToString(reader.Value, CultureInfo.InvariantCulture))}. Path '{reader.Path}'.");

    private static string Describe(JsonToken token) => token switch
    {
        JsonToken.StartObject => "an object",
        JsonToken.StartArray => "an array",
        JsonToken.String => "a text",
        JsonToken.Integer or JsonToken.Float => "a number",
        JsonToken.Boolean => "a boolean",
        JsonToken.Null => "null",
        _ => token.ToString(),
    };

    private static Dictionary<string, FieldInfo> FieldsOf(Type type) =>
        FieldCache.GetOrAdd(type, t => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly)
            .ToDictionary(f => f.Name, StringComparer.Ordinal));

    private static JsonTextReader NewReader(TextReader text) => new(text)
    {
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = 64,
    };

    private static bool ReadSkippingComments(JsonReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment) return true;
        return false;
    }

    // ---- list records ----

    /// <summary>
    /// Appends the elements of a JSON array to <paramref name="list"/>, in array order, with the
    /// serializer's populate operation. A text that is not a JSON array fails with the serializer's
    /// error and adds nothing. Null elements are not records and are left out.
    /// </summary>
    public static void PopulateList<T>(string json, List<T> list) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(list);
        var before = list.Count;
        try
        {
            var serializer = JsonSerializer.Create(ListSettings);
            using var text = new StringReader(json);
            using var reader = NewReader(text);
            serializer.Populate(reader, list);
            if (ReadSkippingComments(reader))
                throw new JsonSerializationException("Additional text found in JSON string after finishing deserializing object. Path '" + reader.Path + "'.");
        }
        finally
        {
            // Elements read before a failure stay, like the serializer leaves them; nulls never do.
            for (var i = list.Count - 1; i >= before; i--)
                if (list[i] is null) list.RemoveAt(i);
        }
    }

    // ---- writing ----

    /// <summary>Writes a text map as one compact JSON object, members in the given order, every value a JSON string.</summary>
    public static string WriteMap(IEnumerable<KeyValuePair<string, string>> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            writer.WriteStartObject();
            foreach (var (key, value) in map)
            {
                writer.WritePropertyName(key);
                writer.WriteValue(value ?? "");
            }
            writer.WriteEndObject();
        }
        return text.ToString();
    }

    /// <summary>
    /// Writes the result list as one compact JSON array, each object with the members answerId,
    /// points, questionId, quizId, time and username in that order; integers as numbers, texts as strings.
    /// </summary>
    public static string WriteResults(IEnumerable<QuizResultDataClass.QuestionResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            writer.WriteStartArray();
            foreach (var r in results)
            {
                if (r is null) continue;
                writer.WriteStartObject();
                writer.WritePropertyName(nameof(r.answerId));
                writer.WriteValue(r.answerId);
                writer.WritePropertyName(nameof(r.points));
                writer.WriteValue(r.points);
                writer.WritePropertyName(nameof(r.questionId));
                writer.WriteValue(r.questionId);
                writer.WritePropertyName(nameof(r.quizId));
                writer.WriteValue(r.quizId);
                writer.WritePropertyName(nameof(r.time));
                writer.WriteValue(r.time);
                writer.WritePropertyName(nameof(r.username));
                writer.WriteValue(r.username);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return text.ToString();
    }
}
