namespace Vorbel.Vision.Tracking;

/// <summary>
/// The One-Euro filter (Casiez, Roussel and Vogel, 2012) for one value: a low-pass filter whose
/// cut-off rises with the speed of the value, so a still value is smoothed hard (no jitter) and
/// a fast move is followed with little lag.
/// </summary>
public sealed class OneEuroFilter
{
    private double _value;
    private double _derivative;
    private double _time;
    private bool _started;

    public OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
    {
        MinCutoff = minCutoff;
        Beta = beta;
        DerivativeCutoff = derivativeCutoff;
    }

    /// <summary>Cut-off frequency (Hz) when the value stands still: lower is smoother.</summary>
    public double MinCutoff { get; }

    /// <summary>How much the cut-off rises per unit of speed: higher follows fast moves more closely.</summary>
    public double Beta { get; }

    public double DerivativeCutoff { get; }

    public void Reset() => _started = false;

    /// <summary>Filters a value taken at <paramref name="time"/> seconds.</summary>
    public double Filter(double value, double time)
    {
        if (!_started || time <= _time)
        {
            var first = !_started;
            _started = true;
            _time = time;
            if (first)
            {
                _value = value;
                _derivative = 0;
            }
            return _value;
        }
        var dt = time - _time;
        _time = time;
        var derivative = (value - _value) / dt;
        _derivative += Alpha(DerivativeCutoff, dt) * (derivative - _derivative);
        var cutoff = MinCutoff + (Beta * Math.Abs(_derivative));
        _value += Alpha(cutoff, dt) * (value - _value);
        return _value;
    }

    private static double Alpha(double cutoff, double dt)
    {
        var tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + (tau / dt));
    }
}
