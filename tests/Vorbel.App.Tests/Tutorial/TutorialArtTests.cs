using Vorbel.App.Tests.TestSupport;

namespace Vorbel.App.Tests.Tutorial;

/// <summary>
/// The committed tutorial pictures are what <see cref="TutorialArt"/> paints. Set
/// VORBEL_WRITE_TUTORIAL_ART=1 to write them into the source resources folder after changing the painter.
/// </summary>
[Collection(AppRuns.Name)]
public class TutorialArtTests
{
    public static TheoryData<string> Pictures() => new(TutorialArt.Pictures);

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Committed_picture_is_the_painted_one_and_reads_back(string picture)
    {
        var expected = TutorialArt.Png(picture);
        if (Environment.GetEnvironmentVariable("VORBEL_WRITE_TUTORIAL_ART") == "1")
        {
            var folder = Path.Combine(RepoPaths.AppResources, "Tutorial");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, picture + ".png"), expected);
        }

        var packaged = Path.Combine(AppTestHost.ResourcesRoot, "Tutorial", picture + ".png");
        Assert.True(File.Exists(packaged), packaged + " is not packaged.");
        var bytes = File.ReadAllBytes(packaged);
        Assert.Equal(expected, bytes);
        var (w, h, rgba) = PngCodec.Decode(bytes);
        Assert.Equal((TutorialArt.Width, TutorialArt.Height), (w, h));
        // A picture, not an empty or a full tile: a fair part is painted and the top-left corner shows through.
        var opaque = Enumerable.Range(0, w * h).Count(i => rgba[(i * 4) + 3] > 200);
        Assert.InRange(opaque, w * h / 8, w * h * 3 / 4);
        Assert.Equal(0, rgba[3]);
    }
}
