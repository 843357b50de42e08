namespace Sideways.Bench;

/// <summary>Medians and percentiles of timed samples.</summary>
public static class Stats
{
    public static double Percentile(double[] samples, double p)
    {
        if (samples.Length == 0)
        {
            return 0;
        }

        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        var idx = Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[idx];
    }

    public static double Median(double[] samples) => Percentile(samples, 50);
}
