using System.Numerics;
using Vorbel.Vision;
using Vorbel.Vision.Tracking;

namespace Vorbel.Desktop.Camera;

/// <summary>
/// Where the camera frame lies in the AR view (in the view's pixels, y down), and the matrices that
/// draw the stage through the camera at the picture's pose. A frame close to the view's shape fills
/// it and is cropped at two sides; one much wider or taller is shown whole with bands, so the
/// picture is not cut away. Matrices are in raylib's column-vector form (M_ij is row i, column j).
/// </summary>
public readonly record struct CameraPlacement(float X, float Y, float Width, float Height)
{
    /// <summary>The largest share of the frame that filling the view may cut away.</summary>
    public const float MaxCrop = 0.3f;

    public static CameraPlacement For(int frameWidth, int frameHeight, int viewWidth, int viewHeight)
    {
        if (frameWidth <= 0 || frameHeight <= 0 || viewWidth <= 0 || viewHeight <= 0) return new CameraPlacement(0, 0, viewWidth, viewHeight);
        var fa = frameWidth / (float)frameHeight;
        var va = viewWidth / (float)viewHeight;
        var crop = 1 - MathF.Min(va / fa, fa / va);
        var scale = crop <= MaxCrop
            ? MathF.Max(viewWidth / (float)frameWidth, viewHeight / (float)frameHeight)
            : MathF.Min(viewWidth / (float)frameWidth, viewHeight / (float)frameHeight);
        var w = frameWidth * scale;
        var h = frameHeight * scale;
        return new CameraPlacement((viewWidth - w) / 2, (viewHeight - h) / 2, w, h);
    }

    /// <summary>
    /// The stage's axes (the picture in its XZ plane, printed side up along +Y, width along X, its
    /// top edge towards -Z, in scene units) to OpenGL camera axes (x right, y up, looking down -z).
    /// <paramref name="sceneUnitsPerMetre"/> turns the pose's metres into scene units.
    /// </summary>
    public static Matrix4x4 ViewMatrix(PictureInCamera pose, double sceneUnitsPerMetre)
    {
        ArgumentNullException.ThrowIfNull(pose);
        var r = pose.Rotation;
        var t = pose.Translation;
        var k = sceneUnitsPerMetre;
        // Stage X is the picture's x, stage Z its y (down the picture), stage Y its -z (out of the paper):
        // the columns of R·M are R's first, minus its third, and its second. F = diag(1, -1, -1) flips to OpenGL.
        float E(int row, int column) => (float)((row == 0 ? 1 : -1) * column switch { 0 => r[row, 0], 1 => -r[row, 2], _ => r[row, 1] });
        float T(int row) => (float)((row == 0 ? 1 : -1) * k * t[row]);
        return new Matrix4x4(
            E(0, 0), E(0, 1), E(0, 2), T(0),
            E(1, 0), E(1, 1), E(1, 2), T(1),
            E(2, 0), E(2, 1), E(2, 2), T(2),
            0, 0, 0, 1);
    }

    /// <summary>
    /// The camera's projection (its focal lengths and principal point) onto the view, with the frame
    /// placed at <paramref name="placement"/> in a view of <paramref name="viewWidth"/> x
    /// <paramref name="viewHeight"/> pixels; depth from <paramref name="near"/> to <paramref name="far"/>.
    /// </summary>
    public static Matrix4x4 Projection(CameraIntrinsics intrinsics, CameraPlacement placement, int viewWidth, int viewHeight, float near, float far)
    {
        ArgumentNullException.ThrowIfNull(intrinsics);
        var s = placement.Width / intrinsics.Width;
        var ax = 2 * s / viewWidth;
        var bx = (2 * (placement.X + (0.5f * s)) / viewWidth) - 1;
        var ay = -2 * s / viewHeight;
        var by = 1 - (2 * (placement.Y + (0.5f * s)) / viewHeight);
        return new Matrix4x4(
            (float)(ax * intrinsics.Fx), 0, (float)-((ax * intrinsics.Cx) + bx), 0,
            0, (float)(-ay * intrinsics.Fy), (float)-((ay * intrinsics.Cy) + by), 0,
            0, 0, -(far + near) / (far - near), -2 * far * near / (far - near),
            0, 0, -1, 0);
    }
}
