namespace Net.Tests.TestDoubles;

/// <summary>Installs <see cref="NetTask.ExceptionHandler"/> for one test and collects what it receives.</summary>
internal sealed class ExceptionSink : IDisposable
{
    private readonly Action<Exception>? previous;

    public ExceptionSink()
    {
        previous = NetTask.ExceptionHandler;
        NetTask.ExceptionHandler = Received.Add;
    }

    public List<Exception> Received { get; } = new();

    public void Dispose()
    {
        NetTask.ExceptionHandler = previous;
    }
}
