/*
 * Turns a recording into one compact JSON file of per-frame tracking results. Run checks its
 * inputs in order: the source text must parse, must name a recording and must open, and the
 * reference picture must load, so a bad input ends with exit code 1 before any output file is
 * created. Write then pulls frames one at a time through the tracker and streams each result
 * straight out, so memory use does not grow with the length of the recording.
 */
using System.Globalization;
using Newtonsoft.Json;
using OpenCvSharp;

namespace Vorbel.Vision.Tracking;

/// <summary>
/// The tracker alone over a video file or image sequence, frame by frame as fast as it goes (no
/// window, no pacing), written as JSON:
/// {"width":W,"height":H,"frames":[{"i":0,"status":"Tracked","corners":[[x,y],...]},...]} with
/// the picture's corners in frame pixels (top-left, top-right, bottom-right, bottom-left of the
/// picture as printed; empty when there is no pose).
/// </summary>
public static class TrackingReport
{
    /// <summary>Runs the report; returns the process exit code (0, or 1 with the reason written to <paramref name="error"/>).</summary>
    public static int Run(string sourceText, string outPath, string targetPicture, TextWriter error, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(error);
        CameraChoice choice;
        try { choice = CameraChoice.Parse(sourceText); }
        catch (FormatException ex)
        {
            // The parser words its messages for the --camera option, so the option name is swapped
            // for the one used here.
            error.WriteLine(ex.Message.Replace("--camera", "--track", StringComparison.Ordinal));
            return 1;
        }
        if (!choice.IsRecording)
        {
            error.WriteLine("--track reads a video file or an image sequence, not a live camera.");
            return 1;
        }
        using var source = FrameSource.Open(choice, out var problem);
        if (source is null)
        {
            error.WriteLine(problem);
            return 1;
        }
        TargetReference reference;
        try { reference = TargetReference.Load(targetPicture); }
        catch (Exception ex) when (ex is FileNotFoundException or InvalidDataException)
        {
            error.WriteLine(ex.Message);
            return 1;
        }
        try
        {
            var full = Path.GetFullPath(outPath);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            // The report is built beside its destination and renamed only when complete, so a run
            // that fails midway leaves an earlier report at that path untouched.
            var temp = full + ".tmp";
            int frames;
            // These scopes must end before the move below: closing the writer flushes the last
            // buffered text and releases the temporary file.
            using (reference)
            using (var tracker = new PlanarTracker(reference))
            using (var file = new StreamWriter(temp))
                frames = Write(source, tracker, file);
            File.Move(temp, full, overwrite: true);
            log?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frames} frames of {choice} tracked; report written to {full}"));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The report {outPath} could not be written: {ex.Message}");
            return 1;
        }
    }

    private static int Write(FrameSource source, PlanarTracker tracker, TextWriter into)
    {
        // With DefaultValue a NaN or infinite coordinate is written as 0.0, which keeps the output
        // valid JSON.
        using var json = new JsonTextWriter(into) { Formatting = Formatting.None, FloatFormatHandling = FloatFormatHandling.DefaultValue };
        json.WriteStartObject();
        json.WritePropertyName("width");
        json.WriteValue(source.Width);
        json.WritePropertyName("height");
        json.WriteValue(source.Height);
        json.WritePropertyName("frames");
        json.WriteStartArray();
        using var frame = new Mat();
        using var gray = new Mat();
        var i = 0;
        while (source.Read(frame))
        {
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            // The tracker gets recording time, not wall-clock time: at 25 frames per second, frame
            // 50 is processed as second 2 however fast the loop runs.
            var r = tracker.Process(gray, i / source.Fps);
            json.WriteStartObject();
            json.WritePropertyName("i");
            json.WriteValue(i);
            json.WritePropertyName("status");
            json.WriteValue(r.Status.ToString());
            json.WritePropertyName("corners");
            json.WriteStartArray();
            // A frame without a pose still gets its entry, with an empty corner array, so entry n
            // of the list is frame n.
            if (r.Corners is { } corners)
            {
                foreach (var c in corners)
                {
                    json.WriteStartArray();
                    json.WriteValue(Math.Round(c.X, 3));
                    json.WriteValue(Math.Round(c.Y, 3));
                    json.WriteEndArray();
                }
            }
            json.WriteEndArray();
            json.WriteEndObject();
            i++;
        }
        json.WriteEndArray();
        json.WriteEndObject();
        // The index was raised after each written frame, so it now equals the frame count; an
        // empty recording gives 0.
        return i;
    }
}
