/*
 * Builds a one-page PDF by hand in memory and saves it, returning 0, or 1 when the picture cannot
 * be read. The picture is decoded, turned into packed RGB bytes and compressed, then placed by a
 * content stream that also prints two lines of text. Objects go out in a fixed order, because
 * their numbers come from that order while the references between them are typed as literals. The
 * byte offset noted for each object feeds the cross-reference table at the end.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using OpenCvSharp;

namespace Vorbel.Desktop.Assets;

/// <summary>
/// Writes the printable image target: one A4 landscape page with the shipped picture at its printed
/// size (<see cref="Vorbel.Vision.Tracking.PrintedTarget.WidthMetres"/> wide) and a line that says
/// how to print it. Run once by a maintainer (<c>Vorbel --write-target-pdf docs/target.pdf</c>).
/// </summary>
public static class TargetPdf
{
    /// <summary>
    /// PDF lengths are in points, 72 to the inch of 0.0254 m, so 0.1 m becomes about 283.46 points.
    /// </summary>
    private const double PointsPerMetre = 72 / 0.0254;
    private const double PageWidth = 841.89;
    private const double PageHeight = 595.28;

    public static int Write(string picturePath, string pdfPath)
    {
        using var image = Cv2.ImRead(picturePath, ImreadModes.Color);
        if (image.Empty())
        {
            Console.Error.WriteLine($"The picture {picturePath} could not be read.");
            return 1;
        }
        using var rgb = new Mat();
        Cv2.CvtColor(image, rgb, ColorConversionCodes.BGR2RGB);
        var pixels = new byte[rgb.Width * rgb.Height * 3];
        // One copy is enough because CvtColor allocates the rows without padding, so the data is
        // exactly width x height x 3 bytes.
        System.Runtime.InteropServices.Marshal.Copy(rgb.Data, pixels, 0, pixels.Length);
        byte[] packed;
        using (var buffer = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, since closing it writes the last
            // bytes; leaveOpen keeps the buffer usable afterwards.
            using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(pixels);
            packed = buffer.ToArray();
        }

        var width = Vorbel.Vision.Tracking.PrintedTarget.WidthMetres * PointsPerMetre;
        var height = width * rgb.Height / rgb.Width;
        var x = (PageWidth - width) / 2;
        var y = 64.0;
        // PDF numbers need a decimal point, whatever the machine's culture.
        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        var cm = (Vorbel.Vision.Tracking.PrintedTarget.WidthMetres * 100).ToString("0.0", CultureInfo.InvariantCulture);
        var cmHigh = (Vorbel.Vision.Tracking.PrintedTarget.WidthMetres * 100 * rgb.Height / rgb.Width).ToString("0.0", CultureInfo.InvariantCulture);
        var content = $"q {F(width)} 0 0 {F(height)} {F(x)} {F(y)} cm /Im1 Do Q\n" +
            $"BT /F1 11 Tf {F(x)} 40 Td (Vorbel - the picture for the webcam. Print at 100 % \\(actual size, no fitting to the page\\) on A4 landscape.) Tj ET\n" +
            $"BT /F1 11 Tf {F(x)} 25 Td (Printed, the picture is {cm} cm wide and {cmHigh} cm high; measure it to check the printer kept its size.) Tj ET\n";

        var pdf = new MemoryStream();
        var offsets = new List<long>();
        void Text(string s) => pdf.Write(Encoding.ASCII.GetBytes(s));
        // The number is the count after adding, so the first call writes object 1; moving a call
        // breaks references such as "6 0 R".
        void Obj(string body)
        {
            offsets.Add(pdf.Position);
            Text($"{offsets.Count} 0 obj\n{body}\nendobj\n");
        }
        Text("%PDF-1.4\n");
        Obj("<< /Type /Catalog /Pages 2 0 R >>");
        Obj("<< /Type /Pages /Kids [3 0 R] /Count 1 >>");
        Obj($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {F(PageWidth)} {F(PageHeight)}] /Resources << /XObject << /Im1 4 0 R >> /Font << /F1 5 0 R >> >> /Contents 6 0 R >>");
        // Binary data cannot pass through the ASCII helper, so object 4 records its own offset to
        // keep the numbering in step.
        offsets.Add(pdf.Position);
        Text($"4 0 obj\n<< /Type /XObject /Subtype /Image /Width {rgb.Width} /Height {rgb.Height} /ColorSpace /DeviceRGB /BitsPerComponent 8 /Filter /FlateDecode /Length {packed.Length} >>\nstream\n");
        pdf.Write(packed);
        Text("\nendstream\nendobj\n");
        Obj("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica >>");
        Obj($"<< /Length {Encoding.ASCII.GetByteCount(content)} >>\nstream\n{content}endstream");
        var xref = pdf.Position;
        var sb = new StringBuilder();
        // The extra entry is the free object 0; each entry must be exactly 20 bytes, hence the
        // space before the newline.
        sb.Append(CultureInfo.InvariantCulture, $"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        foreach (var o in offsets) sb.Append(CultureInfo.InvariantCulture, $"{o:0000000000} 00000 n \n");
        sb.Append(CultureInfo.InvariantCulture, $"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        Text(sb.ToString());
        var dir = Path.GetDirectoryName(Path.GetFullPath(pdfPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(pdfPath, pdf.ToArray());
        Console.WriteLine($"{pdfPath}: the picture at {cm} x {cmHigh} cm on A4 landscape ({pdf.Length / 1024} KiB).");
        return 0;
    }
}
