using System.Diagnostics;
using LoadTest.Measuring;
using Net;

namespace LoadTest.Running;

/// <summary>What happened to the calls issued inside a measured window. Main thread only.</summary>
public sealed class CallStats
{
    public LatencyHistogram Latency { get; } = new();

    public long Issued { get; private set; }

    public long Answered { get; private set; }

    public long Failed { get; private set; }

    /// <summary>Answers that are not the answer to their request (wrong call number, type, or a refusal).</summary>
    public long Mismatched { get; private set; }

    public string? FirstFailure { get; private set; }

    /// <summary>Issued calls that got neither an answer nor a failure.</summary>
    public long Lost => Issued - Answered - Failed;

    /// <summary>
    /// Makes one call on <paramref name="gate"/>, counted when <paramref name="measured"/> (the call began
    /// inside the window). False when the call failed: the session is then done.
    /// </summary>
    public async NetTask<bool> Call(Session gate, IRequest request, bool measured)
    {
        if (measured)
        {
            OnIssued();
        }

        var started = Stopwatch.GetTimestamp();
        IResponse response;
        try
        {
            response = await gate.Call(request);
        }
        catch (Exception e)
        {
            // A failed call is a finding of the run, counted and reported.
            if (measured)
            {
                OnFailed(request, e);
            }

            return false;
        }

        if (measured)
        {
            OnAnswered(request, response, Stopwatch.GetElapsedTime(started).Ticks / TimeSpan.TicksPerMicrosecond);
        }

        return true;
    }

    /// <summary>The figures so far, with <paramref name="unmatched"/> responses no call waited for.</summary>
    public CallFigures Figures(long unmatched) => new()
    {
        Issued = Issued,
        Answered = Answered,
        Failed = Failed,
        Lost = Lost,
        Unmatched = unmatched,
        Mismatched = Mismatched,
        FirstFailure = FirstFailure,
        Latency = Latency.Summary(),
    };

    public void OnIssued() => Issued++;

    public void OnAnswered(IRequest request, IResponse response, long microseconds)
    {
        Answered++;
        Latency.Record(microseconds);
        if (response.RpcId != request.RpcId || response.Error != 0 || !IsAnswerTo(request, response))
        {
            Mismatched++;
            FirstFailure ??= $"{request.GetType().Name} answered by {response.GetType().Name} (call {response.RpcId}, error {response.Error})";
        }
    }

    public void OnFailed(IRequest request, Exception error)
    {
        Failed++;
        FirstFailure ??= $"{request.GetType().Name}: {error.GetType().Name}: {error.Message}";
    }

    private static bool IsAnswerTo(IRequest request, IResponse response) =>
        OpcodeManager.GetResponseType(request.GetType()) == response.GetType();
}
