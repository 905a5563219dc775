using System.Diagnostics;
using System.Numerics;
using SharpGLTF.Schema2;
using Vorbel.Content;
using Vorbel.Content.Collections;
using Vorbel.Content.Samples;
using Vorbel.Engine;

namespace Vorbel.Bench;

/// <summary>
/// A collection made from one textured glTF model of about 50,000 triangles (a finely divided sphere with
/// a 1024×1024 PNG): the content tool's build of it, and the app's first load of the built bundle (caches
/// cleared: open, take every template, close; texture pixels are decoded when first drawn, shown on a row
/// of their own), each beside a raw glTF read of the same source file in the same run (SharpGLTF parsing
/// the .glb, with its default validation). Loads and raw reads are measured in turns.
/// </summary>
public static class CollectionBench
{
    public static IReadOnlyList<BenchRow> Run(string workFolder)
    {
        var src = Path.Combine(workFolder, "big-src");
        var output = Path.Combine(workFolder, "big-built");
        Directory.CreateDirectory(src);
        var sphere = Shapes.Sphere("globe", 1f, 224, 112);
        var f = new GltfFile();
        var texture = Textures.Png(1024, 1024, (x, y) => ((byte)(x ^ y), (byte)((x * 3) ^ (y * 5)), (byte)(255 - (x ^ (y * 7)))));
        f.Mesh(f.Node("globe"), "globe", SampleCollections.Primitive(sphere, f.Material("globe", Vector4.One, texture), uv: true));
        var glbPath = Path.Combine(src, "globe.glb");
        f.SaveGlb(glbPath);
        File.WriteAllText(Path.Combine(src, CollectionSource.FileName), """
            { "name": "nagy", "title": { "hu": "Nagy", "en": "Big" }, "description": { "hu": "Mérés", "en": "Bench" },
              "models": [ { "tag": "globe", "name": "Földgömb", "category": "Bench", "description": "", "file": "globe.glb" } ] }
            """);
        var triangles = sphere.Indices.Length / 3;
        var glb = File.ReadAllBytes(glbPath);

        void Raw()
        {
            var model = ModelRoot.ParseGLB(glb);
            if (model.LogicalMeshes.Count != 1) throw new InvalidOperationException("the raw read lost the mesh");
        }
        void Build()
        {
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
            CollectionBuilder.Build(src, output);
        }
        Build();
        var bundlePath = Path.Combine(output, "nagya");
        SceneObject? taken = null;
        void FirstLoad()
        {
            ContentBundle.ClearCaches();
            var bundle = ContentBundle.LoadFromFile(bundlePath) ?? throw new InvalidOperationException(ContentBundle.LastError);
            taken = bundle.LoadAllAssets().Single();
            bundle.Unload(keepLoadedObjects: true);
        }
        void Decode() => _ = taken!.Find("model/globe")!.GetComponent<MeshRenderer>()!.Texture!.Pixels;

        var (build, rawForBuild) = Milliseconds(BundleBench.MeasurePair(Build, Raw, warmup: 1, runs: 5));
        var (load, raw) = Milliseconds(BundleBench.MeasurePair(FirstLoad, Raw, warmup: 3, runs: 15));
        var decode = Median(() => { FirstLoad(); var t = Stopwatch.GetTimestamp(); Decode(); return Stopwatch.GetElapsedTime(t).TotalMilliseconds; }, 5);
        var tri = triangles.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        return
        [
            new BenchRow($"build-collection of a {tri}-triangle model with a 1024² PNG, median, vs raw glTF read of the file", build, rawForBuild, "ms", "(shown for scale)", true),
            new BenchRow($"first load of its bundle in the app (caches cleared), median, vs raw glTF read of the source", load, raw, "ms", "load ≤ 3x raw glTF read", load <= 3 * raw),
            new BenchRow("decoding its 1024² texture on first draw (StbImageSharp), median", decode, double.NaN, "ms", "< 100 ms", decode < 100),
        ];
    }

    private static (double, double) Milliseconds((double A, double B) microseconds) => (microseconds.A / 1000, microseconds.B / 1000);

    private static double Median(Func<double> measure, int runs)
    {
        var s = new double[runs];
        for (var i = 0; i < runs; i++) s[i] = measure();
        Array.Sort(s);
        return s[runs / 2];
    }
}
