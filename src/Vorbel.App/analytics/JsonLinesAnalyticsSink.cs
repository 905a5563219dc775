/*
 * Turns each analytics event into one line of JSON and appends it to a file. Send stamps the event
 * and has Format build the complete line, with WriteValue choosing the JSON form of each
 * parameter. Only then does it take the instance's lock, under which the folder is created, the
 * line appended and LastProblem updated.
 */
using System.Text;
using System.Text.Json;
using Vorbel.Engine;

namespace Vorbel.Analytics;

/// <summary>
/// The app's own analytics service: each event is appended as one JSON line
/// {"name": ..., "parameters": {key: value, ...in order}, "time": UTC ISO-8601} to a file in the
/// user's data folder. A real service can take its place behind <see cref="IAnalyticsSink"/>.
/// Writing problems drop the event and are kept in <see cref="LastProblem"/>.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string DefaultFileName = "analytics.jsonl";
    private readonly object _gate = new();
    private readonly TimeProvider _time;

    public JsonLinesAnalyticsSink(string filePath, TimeProvider? time = null)
    {
        FilePath = filePath;
        _time = time ?? TimeProvider.System;
    }

    public string FilePath { get; }
    public string? LastProblem { get; private set; }

    /// <summary>The sink for a platform: the events file in its persistent data folder.</summary>
    public static JsonLinesAnalyticsSink ForPlatform(PlatformServices platform) =>
        new(Path.Combine(platform.PersistentDataPath, DefaultFileName));

    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        // The time is taken before the lock, so lines from competing threads can land slightly out
        // of time order.
        var line = Format(eventName, parameters, _time.GetUtcNow());
        lock (_gate)
        {
            try
            {
                // GetFullPath gives a bare file name a folder to create, the current directory.
                // Repeating this per event restores a folder deleted meanwhile.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                File.AppendAllText(FilePath, line + "\n", Encoding.UTF8);
                // A successful append clears the earlier message, so LastProblem reflects the
                // latest write attempt only.
                LastProblem = null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LastProblem = ex.Message;
            }
        }
    }

    public static string Format(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters, DateTimeOffset utc)
    {
        using var buffer = new MemoryStream();
        // The writer holds back output until it is flushed, so this inner scope must end before
        // the buffer is read.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", eventName);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
            // 14:05:09.5 at +02:00 becomes 12:05:09.500Z; the invariant culture keeps the colons
            // and the calendar fixed.
            w.WriteString("time", utc.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            default:
                JsonElement element;
                // Serializing to a separate element first means a failure here leaves the main
                // writer untouched after the property name, so the text fallback still yields
                // valid JSON.
                try { element = JsonSerializer.SerializeToElement(value, value.GetType()); }
                catch (Exception ex) when (ex is NotSupportedException or JsonException or InvalidOperationException)
                {
                    w.WriteStringValue(value.ToString());
                    break;
                }
                element.WriteTo(w);
                break;
        }
    }
}
