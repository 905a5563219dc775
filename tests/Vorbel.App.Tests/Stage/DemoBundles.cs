using Vorbel.Engine;

namespace Vorbel.App.Tests.Stage;

/// <summary>Bundle bytes for the stage tests (temporary hand-made content until the content tool lands).</summary>
public static class DemoBundles
{
    private static SceneObject Model(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>(r => r.Mesh = new Mesh { Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Normals = [new(0, 0, 1), new(0, 0, 1), new(0, 0, 1)], Indices = [0, 1, 2] });
        var label = new SceneObject("label");
        label.AddComponent<Text3D>(t => t.Text = name);
        label.SetParent(o);
        return o;
    }

    private static byte[] Bytes(params SceneObject[] templates)
    {
        var w = new ContentBundleWriter();
        foreach (var t in templates) w.Add(t);
        return w.ToBytes();
    }

    private static SceneObject EpisodeModel()
    {
        var root = Model("kocka_halo");
        var clip = new AnimationClip { Name = "kocka_halo", Length = 3 };
        clip.Events.Add(new AnimationEvent(0, "EpisodeStart"));
        clip.Events.Add(new AnimationEvent(1, "PauseAnimation"));
        clip.Events.Add(new AnimationEvent(2, "PauseAnimation"));
        clip.Events.Add(new AnimationEvent(3, "EpisodeEnd"));
        root.AddComponent(new BundledComponent("InitEpisode"));
        root.AddComponent<AnimationPlayer>(p => { p.DefaultClip = clip; p.PlayAutomatically = true; });
        return root;
    }

    private static readonly Lazy<byte[]> LazySolar = new(() => Bytes(Model("nap"), Model("fold"), Model("hold"), Model("mars"), Model("jupiter")));
    private static readonly Lazy<byte[]> LazyEpisode = new(() => Bytes(EpisodeModel()));

    public static byte[] Solar => LazySolar.Value;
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
