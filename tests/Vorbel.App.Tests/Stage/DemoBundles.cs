using Vorbel.Content;

namespace Vorbel.App.Tests.Stage;

/// <summary>The demo collections' bundle bytes, built once per test run by the content tool, and collection records for them.</summary>
public static class DemoBundles
{
    private static readonly Lazy<byte[]> LazySolar = new(() => ContentBuilder.BundleBytes(DemoCollections.Naprendszer()));
    private static readonly Lazy<byte[]> LazyEpisode = new(() => ContentBuilder.BundleBytes(DemoCollections.KockaHalo()));

    /// <summary>"naprendszer": nap, fold, hold, mars, jupiter.</summary>
    public static byte[] Solar => LazySolar.Value;

    /// <summary>"kocka_halo": one template with the episode component and a three-step clip.</summary>
    public static byte[] Episode => LazyEpisode.Value;

    /// <summary>A collection record with the given id and one model per tag (name, category and description derived from the tag).</summary>
    public static string Record(int id, string name, params string[] tags) => Newtonsoft.Json.JsonConvert.SerializeObject(new
    {
        id,
        name,
        description = "",
        size = 0,
        models = tags.Select((t, i) => new
        {
            id = i + 1,
            name = "Név " + t,
            description = "Leírás " + t,
            image = "",
            tag = t,
            category = new { id = 7, name = "Kategória " + t },
        }),
    });
}
