namespace Engine.Graphics;

/// <summary>Starts reading an asset's bytes, works on them on a pool thread, and hands the result to the main thread at the start of a later frame.</summary>
internal static class BackgroundRead
{
    /// <summary>Reads with <paramref name="read"/>, then runs <paramref name="work"/> on the read (done or failed) off the main thread, then posts <paramref name="takeUp"/>.</summary>
    public static void Start<T>(T owner, Func<Task<byte[]>> read, Action<T, Task<byte[]>> work, SendOrPostCallback takeUp)
        where T : class
    {
        var context = MainThreadContext.Instance
            ?? throw new InvalidOperationException("Images and atlases load once the engine runs; start it first.");
        Task<byte[]> reading;
        try
        {
            reading = read();
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            reading = Task.FromException<byte[]>(e);
        }

        reading.ContinueWith(
            static (task, state) =>
            {
                var (owner, work, takeUp, context) = ((T, Action<T, Task<byte[]>>, SendOrPostCallback, MainThreadContext))state!;
                // Taken up whatever the work threw: an entry never taken up would stay loading for good.
                try
                {
                    work(owner, task);
                }
                finally
                {
                    context.Post(takeUp, owner);
                }
            },
            (owner, work, takeUp, context),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>The faults of reading or decoding outside data: they fail the asset, never the frame.</summary>
    public static bool IsReadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or ArgumentException;
}
