using System.Globalization;
using System.Text;
using LoadTest.Measuring;

namespace LoadTest.Spreading;

/// <summary>The figures of a spread run: every process's calls added up, their latencies in one histogram.</summary>
public sealed class SpreadReport
{
    private readonly LatencyHistogram latency = new();

    public SpreadReport(IReadOnlyList<ChildFigures> children)
    {
        ArgumentNullException.ThrowIfNull(children);
        Children = children;
        foreach (var child in children)
        {
            latency.Add(child.Latency, child.Calls.Latency.Max);
            CallsPerSecond += child.MeasuredSeconds > 0 ? child.Calls.Answered / child.MeasuredSeconds : 0;
        }
    }

    public IReadOnlyList<ChildFigures> Children { get; }

    public int Sessions => Children.Sum(c => c.Sessions);

    public int LoggedIn => Children.Sum(c => c.LoggedIn);

    public long Answered => Children.Sum(c => c.Calls.Answered);

    public long Failed => Children.Sum(c => c.Calls.Failed);

    public long Lost => Children.Sum(c => c.Calls.Lost);

    public long Unmatched => Children.Sum(c => c.Calls.Unmatched);

    public long Mismatched => Children.Sum(c => c.Calls.Mismatched);

    /// <summary>The processes' rates added up, each over its own measured window.</summary>
    public double CallsPerSecond { get; }

    public LatencySummary Latency => latency.Summary();

    /// <summary>Every session logged in, and every call was answered once, correctly.</summary>
    public bool Passed => LoggedIn == Sessions && Failed == 0 && Lost == 0 && Unmatched == 0 && Mismatched == 0 && Answered > 0;

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(c, $"spread over {Children.Count} processes: {Sessions} sessions, {LoggedIn} logged in");
        foreach (var failure in Children.Select(x => x.FirstLoginFailure).OfType<string>().Take(3))
        {
            text.AppendLine(c, $"  login failure: {failure}");
        }

        text.AppendLine(c, $"  calls: {Children.Sum(x => x.Calls.Issued)} issued, {Answered} answered, {Failed} failed, {Lost} lost, {Unmatched} unmatched, {Mismatched} mismatched");
        text.AppendLine(c, $"  throughput: {CallsPerSecond:0} calls/s");
        text.AppendLine(c, $"  latency: {Latency}");
        text.AppendLine(c, $"  frames per second of each process: {string.Join(", ", Children.Select(x => (x.Frames / Math.Max(x.MeasuredSeconds, 1e-9)).ToString("0", c)))}");
        foreach (var failure in Children.Select(x => x.Calls.FirstFailure).OfType<string>().Take(3))
        {
            text.AppendLine(c, $"  first failure: {failure}");
        }

        text.Append(Passed ? "  result: PASSED" : "  result: FAILED");
        return text.ToString();
    }
}
