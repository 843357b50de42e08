using System.Diagnostics;

namespace Sideways.Bench;

/// <summary>Medians and percentiles of timed samples, and a warm-up that runs until they hold still.</summary>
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

    /// <summary>
    /// Runs <paramref name="block"/> (which returns its own median) until three blocks in a row agree within
    /// 10 % and at least <paramref name="minSeconds"/> have passed: the runtime recompiles hot code in the
    /// background a while after it first runs, so a fixed count of warm-up frames can end before that and
    /// leave a run reading either of two speeds. Returns the blocks run and whether they settled; gives up after
    /// <paramref name="maxSeconds"/>.
    /// </summary>
    public static WarmUp WarmUntilSteady(Func<double> block, double minSeconds = 3, double maxSeconds = 30)
    {
        var sw = Stopwatch.StartNew();
        var recent = new Queue<double>();
        var blocks = 0;
        while (sw.Elapsed.TotalSeconds < maxSeconds)
        {
            recent.Enqueue(block());
            blocks++;
            if (recent.Count > 3)
            {
                recent.Dequeue();
            }

            if (recent.Count == 3 && sw.Elapsed.TotalSeconds >= minSeconds && recent.Max() <= recent.Min() * 1.1)
            {
                return new WarmUp(blocks, Steady: true);
            }
        }

        return new WarmUp(blocks, Steady: false);
    }
}

/// <summary>How a warm-up ended: printed as "12 blocks", or "40 blocks, never steady" when it gave up.</summary>
public readonly record struct WarmUp(int Blocks, bool Steady)
{
    public override string ToString() => Steady ? $"{Blocks} blocks" : $"{Blocks} blocks, never steady";
}
