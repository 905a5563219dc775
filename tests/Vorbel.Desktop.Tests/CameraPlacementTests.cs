using System.Numerics;
using Vorbel.Desktop.Camera;
using Vorbel.Vision;
using Vorbel.Vision.Tracking;

namespace Vorbel.Desktop.Tests;

/// <summary>The camera view's placement of the frame and its matrices put the stage where the camera sees the picture.</summary>
public class CameraPlacementTests
{
    [Theory]
    [InlineData(640, 480, 800, 600, 0, 0, 800, 600)] // same shape: fills
    [InlineData(640, 480, 900, 600, 0, -37.5f, 900, 675)] // a little wider: fills, top and bottom cut
    [InlineData(640, 480, 540, 960, 0, 277.5f, 540, 405)] // a tall view: the whole frame with bands above and below
    [InlineData(640, 480, 1600, 600, 400, 0, 800, 600)] // a very wide view: bands at the sides
    public void The_frame_fills_the_view_or_is_letterboxed(int fw, int fh, int vw, int vh, float x, float y, float w, float h)
    {
        var p = CameraPlacement.For(fw, fh, vw, vh);
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
        Assert.Equal(w, p.Width, 2);
        Assert.Equal(h, p.Height, 2);
        Assert.True(1 - Math.Min(vw / (float)w, vh / (float)h) <= CameraPlacement.MaxCrop + 1e-4, "no more than the allowed share is cut away");
    }

    [Theory]
    [InlineData(0, 0, 0, 800, 600)]
    [InlineData(30, -20, 15, 900, 600)]
    [InlineData(-45, 10, -60, 540, 960)]
    public void Stage_points_land_where_the_camera_sees_the_picture(double tiltX, double tiltY, double roll, int vw, int vh)
    {
        var k = CameraIntrinsics.FromFieldOfView(640, 480, 60);
        var pose = Pose(tiltX, tiltY, roll, 0.02, -0.01, 0.45);
        var placement = CameraPlacement.For(k.Width, k.Height, vw, vh);
        const double targetWidth = 0.2; // scene units of the stage's picture
        var unitsPerMetre = targetWidth / 0.24;
        var view = CameraPlacement.ViewMatrix(pose, unitsPerMetre);
        var projection = CameraPlacement.Projection(k, placement, vw, vh, 0.002f, 100f);
        var rowForm = Matrix4x4.Transpose(projection * view);

        // The picture's top-left and bottom-right corners, its middle and a point 5 cm above it, in stage units and in picture axes.
        var cases = new (Vector3 Stage, (double X, double Y, double Z) Picture)[]
        {
            (new Vector3(-0.1f, 0, -0.075f), (-0.12, -0.09, 0)),
            (new Vector3(0.1f, 0, 0.075f), (0.12, 0.09, 0)),
            (Vector3.Zero, (0, 0, 0)),
            (new Vector3(0, (float)(0.05 * unitsPerMetre), 0), (0, 0, -0.05)),
        };
        foreach (var (stage, picture) in cases)
        {
            var clip = Vector4.Transform(new Vector4(stage, 1), rowForm);
            Assert.True(clip.W > 0, "in front of the camera");
            var drawn = new Vector2(((clip.X / clip.W) + 1) * 0.5f * vw, (1 - (clip.Y / clip.W)) * 0.5f * vh);
            Assert.InRange(clip.Z / clip.W, -1, 1);

            // Where the camera itself sees that point, placed into the view as the frame is.
            var (x, y, z) = pose.ToCamera(picture.X, picture.Y, picture.Z);
            var u = (k.Fx * x / z) + k.Cx;
            var v = (k.Fy * y / z) + k.Cy;
            var s = placement.Width / k.Width;
            var expected = new Vector2(placement.X + (float)((u + 0.5) * s), placement.Y + (float)((v + 0.5) * s));
            Assert.True(Vector2.Distance(drawn, expected) < 0.05f, $"{stage}: drawn at {drawn}, seen at {expected}");
        }
    }

    private static PictureInCamera Pose(double tiltX, double tiltY, double roll, double x, double y, double z)
    {
        static double[,] M(double[,] a, double[,] b)
        {
            var r = new double[3, 3];
            for (var i = 0; i < 3; i++)
                for (var j = 0; j < 3; j++)
                    r[i, j] = (a[i, 0] * b[0, j]) + (a[i, 1] * b[1, j]) + (a[i, 2] * b[2, j]);
            return r;
        }
        double R(double d) => d * Math.PI / 180;
        var (a, b, c) = (R(tiltX), R(tiltY), R(roll));
        double[,] rx = { { 1, 0, 0 }, { 0, Math.Cos(a), -Math.Sin(a) }, { 0, Math.Sin(a), Math.Cos(a) } };
        double[,] ry = { { Math.Cos(b), 0, Math.Sin(b) }, { 0, 1, 0 }, { -Math.Sin(b), 0, Math.Cos(b) } };
        double[,] rz = { { Math.Cos(c), -Math.Sin(c), 0 }, { Math.Sin(c), Math.Cos(c), 0 }, { 0, 0, 1 } };
        return new PictureInCamera(M(rz, M(rx, ry)), [x, y, z], 0);
    }
}
