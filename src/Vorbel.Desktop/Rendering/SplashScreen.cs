/*
 * Draws one frame of the start-up screen from its arguments alone: nothing is kept between calls,
 * so the dots move only as the caller passes a growing time.
 */
using System.Numerics;
using Raylib_cs;
using Vorbel.Engine;
using Color = Vorbel.Engine.Color;
using Rect = Vorbel.Engine.Rect;

namespace Vorbel.Desktop.Rendering;

/// <summary>The short start-up screen: the app's name, three hopping dots and what is being done.</summary>
public static class SplashScreen
{
    private static readonly Color[] Dots = [Color.FromHex("#FF7A59"), Color.FromHex("#FFC93C"), Color.FromHex("#4CC38A")];

    /// <summary>Shown under the dots until the start-up work reports what it does.</summary>
    public const string DefaultWaitText = "Kis türelmet...";

    public static void Draw(UiRenderer ui, Vector2 canvas, string appName, string? status, double time, string waitText = DefaultWaitText)
    {
        ui.UpdateView(canvas);
        // Cleared before the canvas begins, because the fill below covers only the canvas
        // rectangle and the bands around it keep this colour.
        Raylib.ClearBackground(Theme.Letterbox);
        ui.BeginCanvas();
        try
        {
            var full = new Rect(0, 0, canvas.X, canvas.Y);
            ui.FillRounded(full, 0, Color.FromHex("#7C5CFF"), 1f);
            // A corner radius of half the side (210 of 420) turns the square into a circle, partly
            // off the canvas.
            ui.FillRounded(new Rect(-120, canvas.Y - 300, 420, 420), 210, Color.FromHex("#8F75FF"), 1f);
            ui.FillRounded(new Rect(canvas.X - 220, -90, 320, 320), 160, Color.FromHex("#6A48F5"), 1f);

            // Everything below hangs from this height: on a canvas 1000 high it is 420, with the
            // badge at 230 to 370 and the dots resting at 530.
            var mid = canvas.Y * 0.42f;
            ui.FillRounded(new Rect((canvas.X / 2) - 70, mid - 190, 140, 140), 40, Color.White, 1f);
            ui.DrawText("V", new Rect((canvas.X / 2) - 70, mid - 190, 140, 140), 96, true, Color.FromHex("#7C5CFF"),
                TextAlign.Center, TextAlign.Center, false, 1f);
            ui.DrawText(appName, new Rect(0, mid - 30, canvas.X, 80), 64, true, Color.White, TextAlign.Center, TextAlign.Center, false, 1f);

            for (var i = 0; i < Dots.Length; i++)
            {
                // The negative half of the sine is cut to 0, so a dot rests between hops; each
                // trails the one before by 0.7 / 5 = 0.14 seconds.
                var hop = MathF.Max(0, MathF.Sin((float)(time * 5.0) - (i * 0.7f)));
                var x = (canvas.X / 2) + ((i - 1) * 42);
                var y = mid + 110 - (hop * 22);
                Raylib.DrawCircleV(new Vector2(x, y), 14, Theme.ToRaylib(Dots[i]));
            }
            ui.DrawText(string.IsNullOrEmpty(status) ? waitText : status, new Rect(30, mid + 160, canvas.X - 60, 90), 24, false,
                Color.White, TextAlign.Center, TextAlign.Start, true, 0.95f);
        }
        finally
        {
            ui.EndCanvas();
        }
    }
}
