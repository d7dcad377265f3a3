using Net;

namespace SampleGame;

/// <summary>Requests with a time limit, whose failures all arrive as <see cref="GameException"/>.</summary>
internal static class Rpc
{
    /// <summary>
    /// Sends a request and returns its answer. A refusal (an answer whose error is not 0), a broken
    /// connection, an answer of another type and a wait longer than <paramref name="timeoutMs"/> raise
    /// <see cref="GameException"/>.
    /// </summary>
    public static async NetTask<TResponse> Call<TResponse>(Session session, IRequest request, long timeoutMs)
        where TResponse : class, IResponse
    {
        var cancel = new NetCancellationToken();
        var stopTimer = new NetCancellationToken();
        CancelAfter(timeoutMs, cancel, stopTimer).Coroutine();
        IResponse response;
        try
        {
            response = await session.Call(request, cancel);
        }
        catch (RpcException e)
        {
            throw new GameException(e.Error, $"{request.GetType().Name} failed: {e.Message}", e);
        }
        finally
        {
            stopTimer.Cancel();
        }

        if (response.Error != 0)
        {
            throw new GameException(response.Error, $"{request.GetType().Name} was refused with {response.Error}: {response.Message}");
        }

        return response as TResponse
            ?? throw new GameException(GameErrors.UnexpectedAnswer, $"{request.GetType().Name} was answered by {response.GetType().Name}, not {typeof(TResponse).Name}.");
    }

    private static async NetTask CancelAfter(long timeoutMs, NetCancellationToken cancel, NetCancellationToken stopTimer)
    {
        if (await TimerManager.WaitAsync(timeoutMs, stopTimer))
        {
            cancel.Cancel();
        }
    }
}
