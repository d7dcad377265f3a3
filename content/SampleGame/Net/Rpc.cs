using Net;

namespace SampleGame;

/// <summary>Requests with a time limit, whose failures all arrive as <see cref="GameException"/>.</summary>
internal static class Rpc
{
    /// <summary>
    /// Sends a request and returns its answer. A refusal (an answer whose error is not 0), a broken
    /// connection, an answer of another type and a wait longer than <paramref name="timeoutMs"/> raise
    /// <see cref="GameException"/>, each with its own <see cref="GameFailure"/>.
    /// </summary>
    public static async NetTask<TResponse> Call<TResponse>(Session session, IRequest request, long timeoutMs)
        where TResponse : class, IResponse
    {
        var name = request.GetType().Name;
        var cancel = new NetCancellationToken();
        var stopTimer = new NetCancellationToken();
        CancelAfter(timeoutMs, cancel, stopTimer).Coroutine();
        IResponse response;
        try
        {
            response = await session.Call(request, cancel);
        }
        catch (RpcException e) when (e.Error == ErrorCore.ERR_RpcFail && !session.IsDisposed)
        {
            // The network checks an answer's type before its code: this one was of another type.
            throw new GameException(GameFailure.UnexpectedAnswer, GameErrors.UnexpectedAnswer, $"{name} was answered by a message of another type.", cause: e);
        }
        catch (RpcException e)
        {
            // An open session means the server answered, with a code the call rule treats as a failure.
            throw session.IsDisposed
                ? new GameException(GameFailure.ConnectionLost, e.Error, $"{name} failed: the connection was lost ({e.Error}).", cause: e)
                : new GameException(GameFailure.ServerError, e.Error, $"{name} failed on the server ({e.Error}).", cause: e);
        }
        finally
        {
            stopTimer.Cancel();
        }

        if (response.Error == ErrorCore.ERR_Cancel && cancel.IsCancel())
        {
            throw new GameException(GameFailure.TimedOut, response.Error, $"{name} got no answer within {timeoutMs} ms.");
        }

        // The type before the code: an error code on an answer of another type is no refusal of this request.
        if (response is not TResponse answer)
        {
            throw new GameException(GameFailure.UnexpectedAnswer, GameErrors.UnexpectedAnswer,
                $"{name} was answered by {response.GetType().Name}, not {typeof(TResponse).Name}.");
        }

        if (answer.Error != 0)
        {
            var failure = answer.Error == -1 ? GameFailure.ServerError : GameFailure.Refused;
            throw new GameException(failure, answer.Error, $"{name} was refused with {answer.Error}: {answer.Message}", answer.Message);
        }

        return answer;
    }

    private static async NetTask CancelAfter(long timeoutMs, NetCancellationToken cancel, NetCancellationToken stopTimer)
    {
        if (await TimerManager.WaitAsync(timeoutMs, stopTimer))
        {
            cancel.Cancel();
        }
    }
}
