/*
 * Supplies the bundle tests with a temp folder and a fixed set of templates to pack. TempFolder
 * creates its directory when constructed and removes it on Dispose, so whoever makes one must
 * dispose it. SampleTemplates.Make builds new objects on each call, and Write packs templates into
 * a file in such a folder. BadBundleTests edits the packed index by text and sets limits by object
 * count, so changing names, values or the number of objects here can break its cases.
 */
using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Engine.Tests.Bundles;

/// <summary>A temp folder per test and a small sample of templates that uses every built-in component type.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The initializer runs before the constructor body, so the path is ready when the directory is
    /// created. The GUID keeps instances apart.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vorbel-bundle-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file in it is still open, does
        // not fail the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

internal static class SampleTemplates
{
    /// <summary>
    /// Three vertices in the XY plane, wound counter-clockwise when seen from +Z, to agree with the
    /// normals.
    /// </summary>
    public static Mesh Triangle(string name = "tri") => new()
    {
        Name = name,
        Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Indices = [0, 1, 2],
    };

    /// <summary>"box" (mesh, inactive child with a label, placement), "spinner" (animation with events and tracks), "empty".</summary>
    public static List<SceneObject> Make()
    {
        // One instance serves both box and arm, so two renderers refer to the same mesh.
        var mesh = Triangle();
        var box = new SceneObject("box");
        box.Transform.LocalPosition = new Vector3(1, 2, 3);
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        box.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Color = new Color(1, 0.5f, 0.25f); });
        var label = new SceneObject("label");
        label.SetParent(box);
        label.SetActive(false);
        label.AddComponent<Text3D>(t => { t.Text = "Kocka é"; t.Size = 0.01f; t.Color = Color.Black; });

        var spinner = new SceneObject("spinner");
        var arm = new SceneObject("arm");
        arm.SetParent(spinner);
        arm.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Color = new Color(0, 0, 1); });
        var clip = new AnimationClip
        {
            Name = "spin",
            Length = 2f,
            Events = [new AnimationEvent(0f, "Begin"), new AnimationEvent(2f, "End")],
            Tracks =
            [
                new NodeTrack
                {
                    // Names the child relative to spinner, which holds the player, so it must
                    // match the arm object's name. The keys run from 0 to 2, the full clip length.
                    TargetPath = "arm",
                    Positions = [(0f, Vector3.Zero), (2f, new Vector3(0, 1, 0))],
                    Rotations = [(0f, Quaternion.Identity), (2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f))],
                },
            ],
        };
        var extra = new AnimationClip { Name = "extra", Length = 1f };
        spinner.AddComponent<AnimationPlayer>(p => { p.DefaultClip = clip; p.Clips = [extra]; p.PlayAutomatically = false; });

        // Three roots, but five objects in all, counting label and arm.
        return [box, spinner, new SceneObject("empty")];
    }

    public static string Write(TempFolder folder, IEnumerable<SceneObject> templates, string name = "sample.bundle")
    {
        var w = new ContentBundleWriter();
        foreach (var t in templates) w.Add(t);
        var path = folder.File(name);
        w.Save(path);
        return path;
    }
}
