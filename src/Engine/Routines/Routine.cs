using System.Collections;

namespace Engine;

/// <summary>
/// A resumable routine owned by a component. Yield <c>null</c> for the next frame, a
/// <see cref="WaitForSeconds"/>, any <see cref="IOperation"/>, another <see cref="Routine"/>, or a
/// nested <see cref="IEnumerator"/> (which runs inside this one). An operation that is already done
/// when yielded does not wait; a <see cref="WaitUntil"/> always waits at least until the next frame.
/// </summary>
public sealed class Routine : IOperation
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingFor;
    private double resumeAt;
    private int waitFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs until the next wait; returns false once the routine is done.</summary>
    internal bool Step()
    {
        if (IsDone)
        {
            return false;
        }

        if (!Ready())
        {
            return true;
        }

        waitingFor = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error($"Routine of {Owner.GetType().Name} on \"{Owner.GameObject.Name}\" failed: {e}");
                IsDone = true;
                return false;
            }

            if (IsDone)
            {
                return false;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds seconds:
                    resumeAt = EngineTime.TimeSinceStart + seconds.Seconds;
                    waitingFor = seconds;
                    waitFrame = EngineTime.FrameCount;
                    return true;
                case IOperation { IsDone: true } and not WaitUntil:
                    // Already finished (work that completed when it was started): nothing to wait for.
                    continue;
                default:
                    waitingFor = top.Current;
                    waitFrame = EngineTime.FrameCount;
                    return true;
            }
        }

        IsDone = true;
        return false;
    }

    /// <summary>Every wait lasts at least until the next frame, so "yield null" skips exactly one frame.</summary>
    private bool Ready() => EngineTime.FrameCount != waitFrame && waitingFor switch
    {
        null => true,
        WaitForSeconds => EngineTime.TimeSinceStart >= resumeAt,
        IOperation operation => operation.IsDone,
        _ => true,
    };
}
