using Vorbel.Vision.Synthetic;

namespace Vorbel.Vision.Tests;

/// <summary>Finding the picture from nothing in still frames, by scale and tilt (the bench measures the same on more frames).</summary>
[Collection(VisionCollection.Name)]
public sealed class DetectionRateTests(VisionFixture vision)
{
    [Theory]
    [InlineData(0.5, 0, 0.9)]
    [InlineData(0.5, 30, 0.9)]
    [InlineData(0.9, 15, 0.9)]
    [InlineData(0.75, 30, 0.9)]
    [InlineData(0.75, 45, 0.75)]
    [InlineData(0.75, 60, 0.5)]
    public void The_picture_is_found_and_placed_exactly(double scale, double tilt, double atLeast)
    {
        var cell = TrackingEvaluation.DetectionRate(vision.Reference, vision.Picture, scale, tilt, 12, 1000 + (int)(scale * 100) + (int)tilt);
        Assert.True(cell.Frames >= 10, $"only {cell.Frames} frames had the picture in view");
        Assert.True(cell.Rate >= atLeast, $"found in {cell.Found} of {cell.Frames}");
        Assert.True(TrackingEvaluation.Percentile(cell.CornerErrors, 0.5) < 1.0, $"median corner error {TrackingEvaluation.Percentile(cell.CornerErrors, 0.5):0.00}");
    }
}
