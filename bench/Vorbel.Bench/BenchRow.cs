namespace Vorbel.Bench;

/// <summary>One line of the benchmark table: a figure, the baseline measured in the same run, and the target.</summary>
/// <param name="Figure">What was measured, e.g. "submit p99 latency (30 clients)".</param>
/// <param name="Value">The measured figure.</param>
/// <param name="Baseline">The baseline measured in the same run, in the same unit (NaN when the target is absolute).</param>
/// <param name="Unit">Unit of both numbers, e.g. "ms", "µs", "req/s", "MB".</param>
/// <param name="Target">The target in words, e.g. "p99 < 50 ms".</param>
/// <param name="Met">Whether the target was met in this run.</param>
public sealed record BenchRow(string Figure, double Value, double Baseline, string Unit, string Target, bool Met)
{
    public double Ratio => double.IsNaN(Baseline) || Baseline == 0 ? double.NaN : Value / Baseline;
}
