namespace Vorbel.Vision.Tracking;

/// <summary>The printed picture as the app ships it: docs/target.pdf prints it this wide on A4 at 100 % scale.</summary>
public static class PrintedTarget
{
    /// <summary>Width of the printed picture in metres (24 cm; 18 cm high).</summary>
    public const double WidthMetres = 0.24;
}
