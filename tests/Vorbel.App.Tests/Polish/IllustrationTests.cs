/*
 * Loads a scene and reads the Picture child of an illustration area, then builds an area with a
 * picture name that does not exist and expects Ui.Illustration to put a DrawnPicture child there
 * in its place.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.App.Tests.Polish;

/// <summary>Illustration areas show their packaged picture, and never stay empty when one is missing.</summary>
[Collection(AppRuns.Name)]
public class IllustrationTests
{
    [Theory]
    [InlineData(0, "Canvas/UI/Screens/LoginScreen/LoginIllustration", "Welcome")]
    [InlineData(1, "Canvas/UI/Screens/HomeScreen/Illustration", "HomeScreen")]
    public void The_screens_show_their_packaged_picture(int buildIndex, string path, string picture)
    {
        using var app = new AppTestHost();
        var host = app.Load(buildIndex);
        var image = host.Get(path).FindChild("Picture")?.GetComponent<Image>();
        Assert.NotNull(image);
        Assert.Equal(picture, image.ImageName);
        // The image name alone would match even with no file behind it, so the sprite's path is
        // checked on disk.
        Assert.True(File.Exists(image.Sprite!.FilePath), image.Sprite.FilePath);
    }

    [Fact]
    public void A_missing_picture_leaves_a_drawn_one_instead_of_an_empty_box()
    {
        using var app = new AppTestHost();
        var host = app.Load(0);
        var parent = host.Get("Canvas/UI/Screens/LoginScreen");
        SceneObject? area = null;
        host.Run(() => area = Ui.Illustration(parent, "MissingIllustration", RectLayout.Row(0, 200, 24), "UI/NoSuchPicture"));
        Assert.NotNull(area);
        Assert.Null(area.FindChild("Picture"));
        var drawn = area.FindChild("DrawnPicture");
        Assert.NotNull(drawn);
        // The count ties the test to a drawing of three panels, inactive ones included.
        Assert.Equal(3, drawn.GetComponentsInChildren<Panel>(includeInactive: true).Count());
    }
}
