/*
 * Lets a test poll a call's outcome between frames instead of awaiting it, which would block the
 * frames the answer needs.
 */
namespace Net.Tests;

/// <summary>The outcome of a call, observed by a fire-and-forget routine that awaits it.</summary>
public sealed class CallResult
{
    public IResponse? Response { get; private set; }

    public Exception? Error { get; private set; }

    public bool Done { get; private set; }

    /// <summary>
    /// Stays at 1 unless a task wakes its awaiter again.
    /// </summary>
    public int Resumed { get; private set; }

    public static CallResult Observe(NetTask<IResponse> task)
    {
        var result = new CallResult();
        // Runs synchronously to the await.
        result.Await(task).Coroutine();
        return result;
    }

    private async NetVoid Await(NetTask<IResponse> task)
    {
        try
        {
            Response = await task;
        }
        catch (Exception e)
        {
            Error = e;
        }

        Resumed++;
        Done = true;
    }
}
