using System.Diagnostics;

namespace Quandle.Bench;

/// <summary>
/// Times a measured side against its reference in alternating rounds, after running both long enough for
/// tiered compilation to have put them in their optimised code; a drift in the machine's speed (it is
/// shared) then falls on both alike. The ratio quoted is the median of the rounds' own ratios, with their
/// spread.
/// </summary>
public static class PairedTiming
{
    /// <summary>Each function runs one round and returns its time in any unit (the same for both sides).</summary>
    public static PairedResult Run(Func<double> measured, Func<double> reference, int rounds, double warmSeconds = 0.5)
    {
        Warm(measured, warmSeconds);
        Warm(reference, warmSeconds);
        var m = new double[rounds];
        var r = new double[rounds];
        var ratios = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            // Alternate which side goes first, so that neither always runs on a cache warmed by the other.
            if ((i & 1) == 0) { m[i] = measured(); r[i] = reference(); }
            else { r[i] = reference(); m[i] = measured(); }
            ratios[i] = m[i] / r[i];
        }
        return new PairedResult(Median(m), Median(r), Median(ratios), ratios.Min(), ratios.Max(), rounds);
    }

    private static void Warm(Func<double> round, double seconds)
    {
        var sw = Stopwatch.StartNew();
        do round(); while (sw.Elapsed.TotalSeconds < seconds);
    }

    public static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}

/// <summary>Median times of both sides, and the median and spread of the rounds' ratios.</summary>
public readonly record struct PairedResult(double Measured, double Reference, double Ratio, double MinRatio, double MaxRatio, int Rounds)
{
    /// <summary>"ratio 1.23 (goal at most 1.5; median of 15 rounds, 1.18 to 1.31)".</summary>
    public string RatioAgainst(string goal) =>
        $"ratio {Ratio:F2} (goal {goal}; median of {Rounds} rounds, {MinRatio:F2} to {MaxRatio:F2})";
}
