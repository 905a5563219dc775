using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorbel.Content.Collections;

/// <summary>
/// The description file a build writes beside the bundles ("N.collection.json"): what the server
/// publishes for the collection. It names the checksum line of the bundle it was built with, so an
/// import can tell that the bundles beside it belong to it.
/// </summary>
public static class CollectionDescription
{
    public const string Suffix = ".collection.json";
    public const string FormatName = "vorbel-collection";
    public const int FormatVersion = 1;

    public static byte[] Write(CollectionSource c, string checksumLine)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteString("name", c.Name);
            WriteTexts(w, "title", c.Title);
            WriteTexts(w, "description", c.Description);
            w.WriteString("category", c.Category);
            w.WriteBoolean("listed", c.Listed);
            w.WriteString("checksum", checksumLine);
            w.WriteStartArray("models");
            foreach (var m in c.Models)
            {
                w.WriteStartObject();
                w.WriteString("tag", m.Tag);
                w.WriteString("name", m.Name);
                w.WriteString("category", m.Category);
                w.WriteString("description", m.Description);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static void WriteTexts(Utf8JsonWriter w, string name, Bilingual t)
    {
        w.WriteStartObject(name);
        w.WriteString("hu", t.Hu);
        w.WriteString("en", t.En);
        w.WriteEndObject();
    }
}
