namespace Engine.Graphics;

/// <summary>Starts reading an asset's bytes, works on them on a pool thread, and hands the result to the main thread at the start of a later frame.</summary>
internal static class BackgroundRead
{
    private static readonly Func<byte[], long> HoldsNothing = static _ => 0;

    /// <summary>Reads with <paramref name="read"/>, then runs <paramref name="work"/> on the read (done or failed) off the main thread, then posts <paramref name="takeUp"/>.</summary>
    public static void Start<T>(T owner, Func<Task<byte[]>> read, Action<T, Task<byte[]>> work, SendOrPostCallback takeUp)
        where T : class =>
        StartHeld(owner, read, HoldsNothing, (o, task, _) => work(o, task), takeUp);

    /// <summary>
    /// As <see cref="Start{T}"/>, for work that keeps <paramref name="holds"/> bytes of memory for the
    /// read's bytes (their decoded pixels) until it frees them: it runs once <see cref="DecodeBudget"/>
    /// has room, with the reservation to free. What <paramref name="holds"/> cannot measure holds nothing:
    /// the work meets the same fault and fails the asset.
    /// </summary>
    public static void StartHeld<T>(T owner, Func<Task<byte[]>> read, Func<byte[], long> holds, Action<T, Task<byte[]>, DecodeBudget.Reservation> work, SendOrPostCallback takeUp)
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
                var (owner, holds, work, takeUp, context) = ((T, Func<byte[], long>, Action<T, Task<byte[]>, DecodeBudget.Reservation>, SendOrPostCallback, MainThreadContext))state!;
                long bytes = 0;
                if (task.IsCompletedSuccessfully)
                {
                    try
                    {
                        bytes = holds(task.Result);
                    }
                    catch (Exception e) when (IsReadFailure(e))
                    {
                    }
                }

                DecodeBudget.Run(bytes, reservation =>
                {
                    // Taken up whatever the work threw: an entry never taken up would stay loading for good.
                    try
                    {
                        work(owner, task, reservation);
                    }
                    finally
                    {
                        context.Post(takeUp, owner);
                    }
                });
            },
            (owner, holds, work, takeUp, context),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>The faults of reading or decoding outside data: they fail the asset, never the frame.</summary>
    public static bool IsReadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or ArgumentException;
}
