/*
 * Pins down the rules of NetCancellationToken: callbacks run once when it is cancelled, the same
 * delegate counts once, and nothing can be added afterwards. An exception from a callback does not
 * reach the caller of Cancel but a handler, which the sink stands in for so that tests can read
 * what arrived.
 */
using Net.Tests.TestDoubles;

namespace Net.Tests;

public class NetCancellationTokenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with its own sink and gives
    /// it up in Dispose.
    /// </summary>
    private readonly ExceptionSink sink = new();

    public void Dispose() => sink.Dispose();

    [Fact]
    public void ANewTokenIsLiveAndCancelMarksItEvenWithoutCallbacks()
    {
        var token = new NetCancellationToken();
        Assert.False(token.IsCancel());

        token.Cancel();

        Assert.True(token.IsCancel());
    }

    [Fact]
    public void CancellingTwiceRunsEachCallbackOnceEvenWhenRegisteredTwice()
    {
        var token = new NetCancellationToken();
        var runs = 0;
        // Kept in one variable so that both registrations pass the same delegate object and count
        // as one.
        Action callback = () => runs++;
        token.Add(callback);
        token.Add(callback);

        token.Cancel();
        token.Cancel();

        Assert.Equal(1, runs);
    }

    [Fact]
    public void CallbacksAreComparedByIdentity()
    {
        var token = new NetCancellationToken();
        var runs = 0;
        void Count() => runs++;
        // Each use of the local function's name creates a new delegate object, so the two
        // registrations are distinct and both run.
        token.Add(Count);
        token.Add(Count);

        token.Cancel();

        Assert.Equal(2, runs);
    }

    [Fact]
    public void ARemovedCallbackDoesNotRun()
    {
        var token = new NetCancellationToken();
        var ran = false;
        Action callback = () => ran = true;
        token.Add(callback);

        token.Remove(callback);
        token.Cancel();

        Assert.False(ran);
    }

    [Fact]
    public void RemoveAfterCancelIsHarmlessAndAddAfterCancelThrows()
    {
        var token = new NetCancellationToken();
        Action callback = () => { };
        token.Add(callback);
        token.Cancel();

        // Code that cleans up late may still remove its callback, whereas an added one could never
        // run and is therefore refused.
        token.Remove(callback);

        Assert.Throws<InvalidOperationException>(() => token.Add(() => { }));
    }

    [Fact]
    public void InsideACallbackTheTokenIsAlreadyCancelled()
    {
        var token = new NetCancellationToken();
        bool? seen = null;
        Exception? addError = null;
        // The findings are stored and checked after Cancel, because an assertion failing inside
        // the callback would go to the handler and not fail the test.
        token.Add(() =>
        {
            seen = token.IsCancel();
            addError = Record.Exception(() => token.Add(() => { }));
        });

        token.Cancel();

        Assert.True(seen);
        Assert.IsType<InvalidOperationException>(addError);
    }

    [Fact]
    public void AThrowingCallbackGoesToTheHandlerAndStopsTheRemainingCallbacks()
    {
        var token = new NetCancellationToken();
        var ran = new List<int>();
        token.Add(() => ran.Add(1));
        token.Add(() => throw new FormatException("cb"));
        token.Add(() => ran.Add(3));

        token.Cancel();

        // Cancel returns normally although a callback threw. The sink holds just that one
        // exception, and the token counts as cancelled despite the callbacks left out.
        Assert.Equal("cb", Assert.Single(sink.Received).Message);
        Assert.DoesNotContain(3, ran);
        Assert.True(token.IsCancel());
    }
}
