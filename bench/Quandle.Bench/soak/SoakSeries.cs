using System.Globalization;

namespace Quandle.Bench.Soak;

/// <summary>
/// One figure of the soak, one value a minute, and the verdict on it: whether the last minute's value
/// stands above the baseline minute's by more than the tolerance (an absolute allowance plus a share of the
/// baseline). A leak grows with the time played, so it shows at the end; a passing peak does not count.
/// </summary>
internal sealed class SoakSeries
{
    private readonly List<double> _minutes = new();

    public SoakSeries(string name, string unit, double absoluteTolerance, double relativeTolerance, string why)
    {
        Name = name;
        Unit = unit;
        AbsoluteTolerance = absoluteTolerance;
        RelativeTolerance = relativeTolerance;
        Why = why;
    }

    public string Name { get; }
    public string Unit { get; }
    public double AbsoluteTolerance { get; }
    public double RelativeTolerance { get; }

    /// <summary>Why the tolerance is what it is, printed with the verdict.</summary>
    public string Why { get; }

    public IReadOnlyList<double> Minutes => _minutes;

    public void Add(double value) => _minutes.Add(value);

    public double Allowed(double baseline) => AbsoluteTolerance + RelativeTolerance * baseline;

    /// <summary>True when the last minute's value is above the baseline minute's (1-based) by more than the tolerance.</summary>
    public bool Grew(int baselineMinute) => _minutes[^1] - _minutes[baselineMinute - 1] > Allowed(_minutes[baselineMinute - 1]);

    public string Verdict(int baselineMinute)
    {
        double baseline = _minutes[baselineMinute - 1], last = _minutes[^1];
        double peak = _minutes.Skip(baselineMinute).DefaultIfEmpty(baseline).Max();
        double ratio = baseline == 0 ? (last == 0 ? 1 : double.PositiveInfinity) : last / baseline;
        string unit = Unit.Length > 0 ? " " + Unit : "";
        string tolerance = (AbsoluteTolerance, RelativeTolerance) switch
        {
            ( > 0, > 0) => $"{Format(AbsoluteTolerance)}{unit} + {RelativeTolerance * 100:F0} %",
            ( > 0, _) => $"{Format(AbsoluteTolerance)}{unit}",
            _ => $"{RelativeTolerance * 100:F0} %",
        };
        return string.Create(CultureInfo.InvariantCulture,
            $"{Name,-14} minute {baselineMinute} {Format(baseline)}, last {Format(last)}, highest after it {Format(peak)}{unit}; ratio last / minute {baselineMinute}: {ratio:F3}; tolerance {tolerance} (here {Format(Allowed(baseline))}{unit}): {(Grew(baselineMinute) ? "GREW" : "steady")}");
    }

    private string Format(double v) => v.ToString(Unit == "MB" ? "F2" : "F0", CultureInfo.InvariantCulture);
}
