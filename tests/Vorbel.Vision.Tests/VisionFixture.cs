/*
 * Holds what the vision tests share: the picture, its tracking reference, a temporary folder and
 * the tour clips. xUnit builds one VisionFixture for the collection and passes it to each class
 * marked with the collection's name. Those classes do not run in parallel with each other. Tests
 * must not dispose the shared objects, and their file names in Folder must not clash.
 */
using OpenCvSharp;
using Vorbel.Vision.Synthetic;
using Vorbel.Vision.Tracking;

namespace Vorbel.Vision.Tests;

/// <summary>The shipped picture and its tracking reference, made once for the test assembly, and a temporary folder.</summary>
public sealed class VisionFixture : IDisposable
{
    public VisionFixture()
    {
        PicturePath = Path.Combine(AppContext.BaseDirectory, "assets", "image_target.png");
        Picture = Cv2.ImRead(PicturePath);
        Reference = TargetReference.FromImage(Picture);
        Folder = Path.Combine(Path.GetTempPath(), "vorbel-vision-tests-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
    }

    public string PicturePath { get; }

    public Mat Picture { get; }

    public TargetReference Reference { get; }

    public string Folder { get; }

    private readonly Dictionary<int, (string Path, IReadOnlyList<ClipFrameTruth> Truths)> _tours = [];

    /// <summary>The lively clip of a seed written as an MJPEG video (made once per seed).</summary>
    public (string Path, IReadOnlyList<ClipFrameTruth> Truths) Tour(int seed)
    {
        // The clip is written under the lock, so a second caller for the same seed waits for the
        // finished file instead of writing it too.
        lock (_tours)
        {
            if (_tours.TryGetValue(seed, out var made)) return made;
            var path = Path.Combine(Folder, $"tour-{seed}.avi");
            using var clip = new SyntheticClip(Picture, SyntheticClip.Tour(seed), new ClipOptions { Seed = seed });
            var truths = clip.WriteVideo(path);
            return _tours[seed] = (path, truths);
        }
    }

    public void Dispose()
    {
        Reference.Dispose();
        Picture.Dispose();
        // A file still in use must not fail the run; the folder then stays behind.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class VisionCollection : ICollectionFixture<VisionFixture>
{
    public const string Name = "vision";
}
