namespace Gravonix.Desktop;

/// <summary>Frame-time figures of a benchmark run.</summary>
public readonly record struct FrameStats(double MedianMs, double P99Ms, double MaxMs, double Fps)
{
    /// <summary>Figures of frame times in milliseconds (nearest-rank percentiles); frames per second from their sum.</summary>
    public static FrameStats Of(IReadOnlyList<double> frameMs)
    {
        if (frameMs.Count == 0) return new FrameStats(0, 0, 0, 0);
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        double Rank(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        double sum = 0;
        foreach (var x in sorted) sum += x;
        return new FrameStats(Rank(0.5), Rank(0.99), sorted[^1], sum > 0 ? sorted.Length * 1000.0 / sum : 0);
    }
}
