/*
 * Paints each picture again with MenuIconArt and compares it byte for byte with the packaged PNG,
 * then decodes the packaged file to check its size. The theories take their cases from the lists
 * in MenuIconArt, so a new button or illustration is tested without a change here.
 */
using Vorbel.App.Tests.TestSupport;

namespace Vorbel.App.Tests.Shell;

/// <summary>
/// The committed menu pictures are what <see cref="MenuIconArt"/> draws. Set VORBEL_WRITE_MENU_ICONS=1
/// to write them into the source resources folder after changing the painter.
/// </summary>
[Collection(AppRuns.Name)]
public class MenuIconTests
{
    public static TheoryData<string, bool> Icons()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in MenuIconArt.ButtonNames)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Icons))]
    public void Committed_picture_is_the_painted_one_and_reads_back(string name, bool selected)
    {
        var fileName = name + (selected ? "_selected" : "") + ".png";
        var expected = MenuIconArt.Png(name, selected);
        // The write goes to the source folder while the checks below read the packaged copy, so a
        // repainted picture counts only once it has been packaged again.
        if (Environment.GetEnvironmentVariable("VORBEL_WRITE_MENU_ICONS") == "1")
            File.WriteAllBytes(Path.Combine(RepoPaths.AppResources, "MenuPanelImages", fileName), expected);

        var packaged = Path.Combine(AppTestHost.ResourcesRoot, "MenuPanelImages", fileName);
        Assert.True(File.Exists(packaged), packaged + " is not packaged.");
        var bytes = File.ReadAllBytes(packaged);
        Assert.Equal(expected, bytes);

        var (w, h, rgba) = PngCodec.Decode(bytes);
        Assert.Equal((MenuIconArt.Size, MenuIconArt.Size), (w, h));
        // Something is drawn, and the corners stay transparent so the bar shows through.
        var opaque = Enumerable.Range(0, w * h).Count(i => rgba[(i * 4) + 3] > 200);
        // Rejects both a nearly empty picture and a filled square: at 60 by 60 pixels, 600 to 3240
        // of the 3600 must be opaque.
        Assert.InRange(opaque, w * h / 6, w * h * 9 / 10);
        // Index 3 is the alpha of the first pixel, in the top left corner.
        Assert.Equal(0, rgba[3]);
    }

    public static TheoryData<string, string> IllustrationFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var (file, design) in MenuIconArt.Illustrations) data.Add(file, design);
        return data;
    }

    [Theory]
    [MemberData(nameof(IllustrationFiles))]
    public void Committed_illustration_is_the_painted_one(string file, string design)
    {
        // Illustrations use the selected form of a design, painted at their own size.
        var expected = MenuIconArt.Png(design, selected: true, MenuIconArt.IllustrationSize);
        if (Environment.GetEnvironmentVariable("VORBEL_WRITE_MENU_ICONS") == "1")
            File.WriteAllBytes(Path.Combine(RepoPaths.AppResources, "UI", file + ".png"), expected);
        var packaged = Path.Combine(AppTestHost.ResourcesRoot, "UI", file + ".png");
        Assert.True(File.Exists(packaged), packaged + " is not packaged.");
        Assert.Equal(expected, File.ReadAllBytes(packaged));
        var (w, h, _) = PngCodec.Decode(File.ReadAllBytes(packaged));
        Assert.Equal((MenuIconArt.IllustrationSize, MenuIconArt.IllustrationSize), (w, h));
    }

    [Fact]
    public void Plain_and_selected_pictures_differ_for_every_button()
    {
        // The byte comparison would still pass if the painter ignored the selected flag and both
        // files had been written that way; this catches it.
        foreach (var name in MenuIconArt.ButtonNames)
            Assert.NotEqual(MenuIconArt.Png(name, false), MenuIconArt.Png(name, true));
    }
}
