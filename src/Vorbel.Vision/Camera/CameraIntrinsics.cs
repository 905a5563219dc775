using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Vorbel.Vision;

/// <summary>
/// How the camera maps directions to pixels: focal lengths and principal point in pixels for a frame
/// of <see cref="Width"/> x <see cref="Height"/>, and the lens distortion (k1, k2, p1, p2, k3).
/// Either assumed from a field of view or measured by the chessboard calibration and stored in the
/// config folder as camera.json.
/// </summary>
public sealed record CameraIntrinsics(int Width, int Height, double Fx, double Fy, double Cx, double Cy, double[] Distortion)
{
    public const string FileName = "camera.json";

    /// <summary>The horizontal field of view assumed for a camera that was not calibrated (a common webcam's).</summary>
    public const double AssumedHorizontalFov = 60;

    /// <summary>Intrinsics of an ideal camera with the given horizontal field of view, principal point in the middle.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, double horizontalFovDegrees = AssumedHorizontalFov)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The frame size must be above 0.");
        if (!(horizontalFovDegrees > 1 && horizontalFovDegrees < 170)) throw new ArgumentOutOfRangeException(nameof(horizontalFovDegrees));
        var f = width / 2.0 / Math.Tan(horizontalFovDegrees * Math.PI / 360);
        return new CameraIntrinsics(width, height, f, f, (width / 2.0) - 0.5, (height / 2.0) - 0.5, new double[5]);
    }

    /// <summary>The same camera for frames of another size (the lens is the same, the pixels are scaled).</summary>
    public CameraIntrinsics ForSize(int width, int height)
    {
        if (width == Width && height == Height) return this;
        var sx = width / (double)Width;
        var sy = height / (double)Height;
        return new CameraIntrinsics(width, height, Fx * sx, Fy * sy, ((Cx + 0.5) * sx) - 0.5, ((Cy + 0.5) * sy) - 0.5, Distortion);
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public double VerticalFovDegrees => 2 * Math.Atan(Height / 2.0 / Fy) * 180 / Math.PI;

    public double[,] CameraMatrix() => new double[,] { { Fx, 0, Cx }, { 0, Fy, Cy }, { 0, 0, 1 } };

    public string ToJson()
    {
        var o = new JObject
        {
            ["width"] = Width,
            ["height"] = Height,
            ["fx"] = Fx,
            ["fy"] = Fy,
            ["cx"] = Cx,
            ["cy"] = Cy,
            ["distortion"] = new JArray(Distortion.Select(d => (object)d).ToArray()),
        };
        return o.ToString();
    }

    /// <summary>Reads intrinsics written by <see cref="ToJson"/>; throws <see cref="FormatException"/> with the reason.</summary>
    public static CameraIntrinsics FromJson(string json)
    {
        JObject o;
        try { o = JObject.Parse(json); }
        catch (Newtonsoft.Json.JsonException ex) { throw new FormatException("The camera calibration is not valid JSON: " + ex.Message, ex); }
        int Int(string name) => o.Value<int?>(name) is { } v && v > 0 ? v : throw new FormatException($"The camera calibration lacks a positive \"{name}\".");
        double Num(string name) => o.Value<double?>(name) is { } v && double.IsFinite(v) ? v : throw new FormatException($"The camera calibration lacks the number \"{name}\".");
        var dist = o["distortion"] is JArray a ? a.Select(t => t.Type is JTokenType.Float or JTokenType.Integer ? (double)t : double.NaN).ToArray() : new double[5];
        if (dist.Any(d => !double.IsFinite(d))) throw new FormatException("The camera calibration's distortion holds something that is not a number.");
        var fx = Num("fx");
        var fy = Num("fy");
        if (fx <= 0 || fy <= 0) throw new FormatException("The camera calibration's focal lengths must be above 0.");
        return new CameraIntrinsics(Int("width"), Int("height"), fx, fy, Num("cx"), Num("cy"), dist.Length == 0 ? new double[5] : dist);
    }

    /// <summary>The calibration stored in <paramref name="configFolder"/>, or null when there is none or it cannot be read (the reason goes to <paramref name="problem"/>).</summary>
    public static CameraIntrinsics? TryLoad(string? configFolder, out string? problem)
    {
        problem = null;
        if (configFolder is null) return null;
        var path = Path.Combine(configFolder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            return FromJson(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"{path} could not be used ({ex.Message}); the camera's field of view is assumed instead.");
            return null;
        }
    }

    public void Save(string configFolder)
    {
        Directory.CreateDirectory(configFolder);
        var path = Path.Combine(configFolder, FileName);
        var temp = path + ".tmp";
        File.WriteAllText(temp, ToJson());
        File.Move(temp, path, overwrite: true);
    }
}
