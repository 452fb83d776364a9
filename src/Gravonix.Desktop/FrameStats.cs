using System.Globalization;
using System.Text;

namespace Gravonix.Desktop;

/// <summary>Frame-time figures of a benchmark run.</summary>
public readonly record struct FrameStats(double MedianMs, double P99Ms, double MaxMs, double Fps, int Over33)
{
    /// <summary>Frames slower than this miss 30 frames a second.</summary>
    public const double SlowFrameMs = 33.0;

    /// <summary>Figures of frame times in milliseconds (nearest-rank percentiles); frames per second from their sum.</summary>
    public static FrameStats Of(IReadOnlyList<double> frameMs)
    {
        if (frameMs.Count == 0) return new FrameStats(0, 0, 0, 0, 0);
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        double Rank(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        double sum = 0;
        int slow = 0;
        foreach (var x in sorted) { sum += x; if (x > SlowFrameMs) slow++; }
        return new FrameStats(Rank(0.5), Rank(0.99), sorted[^1], sum > 0 ? sorted.Length * 1000.0 / sum : 0, slow);
    }

    /// <summary>The <paramref name="count"/> slowest frames as "#index time", slowest first, to find where spikes come from.</summary>
    public static string Slowest(IReadOnlyList<double> frameMs, int count)
    {
        var idx = Enumerable.Range(0, frameMs.Count).OrderByDescending(i => frameMs[i]).Take(count);
        var sb = new StringBuilder();
        foreach (var i in idx)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(CultureInfo.InvariantCulture, $"#{i} {frameMs[i]:0.0} ms");
        }
        return sb.ToString();
    }
}
