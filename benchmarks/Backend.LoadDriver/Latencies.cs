/*
 * Collects request times in milliseconds under one lock and gives nearest-rank percentiles from a
 * sorted copy, which is rebuilt only when one is asked for after new values came in.
 */
namespace Kravel.Backend.LoadDriver;

internal sealed class Latencies
{
    private readonly List<double> milliseconds = [];
    private readonly Lock gate = new();
    private double[]? sorted;

    public int Count
    {
        get
        {
            lock (gate)
                return milliseconds.Count;
        }
    }

    public void Add(double value)
    {
        lock (gate)
        {
            milliseconds.Add(value);
            sorted = null;
        }
    }

    /// <summary>What clients that kept their own lists measured.</summary>
    public void AddAll(IEnumerable<List<double>> lists)
    {
        lock (gate)
        {
            foreach (var list in lists)
                milliseconds.AddRange(list);
            sorted = null;
        }
    }

    public double Percentile(double p)
    {
        lock (gate)
        {
            if (milliseconds.Count == 0)
                return double.NaN;
            sorted ??= [.. milliseconds.Order()];
            // For 5 values, p = 50 gives ceil(2.5) - 1 = 2, the third smallest; p must be above 0,
            // since 0 gives index -1.
            return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100 * sorted.Length) - 1)];
        }
    }

    /// <summary>
    /// Each figure takes the lock anew, so they describe the same samples only once adding has
    /// ended.
    /// </summary>
    public string Summary(TimeSpan elapsed) =>
        $"n={Count,7}  p50={Percentile(50),7:0.000} ms  p99={Percentile(99),7:0.000} ms  max={Percentile(100),8:0.000} ms  {Count / elapsed.TotalSeconds,8:0} req/s";
}
