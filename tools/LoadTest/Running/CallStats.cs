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
