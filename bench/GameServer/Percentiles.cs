/*
 * Sorts the latencies once on construction and keeps only their count, two percentiles and the
 * maximum, which all stay zero for an empty set.
 */
using System.Globalization;

namespace Benchmarks.GameServer;

/// <summary>p50, p99 and the longest of a set of latencies in milliseconds.</summary>
internal sealed class Percentiles
{
    public Percentiles(IEnumerable<double> milliseconds)
    {
        var sorted = milliseconds.Order().ToArray();
        Count = sorted.Length;
        if (Count == 0) return;
        // The cast truncates the index: of 10 samples, P50 is sorted[4] and P99 is sorted[8].
        P50 = sorted[(int)(0.50 * (Count - 1))];
        P99 = sorted[(int)(0.99 * (Count - 1))];
        Max = sorted[^1];
    }

    public int Count { get; }
    public double P50 { get; }
    public double P99 { get; }
    public double Max { get; }

    public override string ToString() => Count == 0
        ? "no samples"
        : string.Format(CultureInfo.InvariantCulture, "p50 {0:F2} ms, p99 {1:F2} ms, max {2:F1} ms ({3:N0} samples)", P50, P99, Max, Count);
}
