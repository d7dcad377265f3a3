using System.Runtime.CompilerServices;

namespace Net;

internal interface IStateMachineBox
{
    Action MoveNextAction { get; }

    void Return();
}

/// <summary>
/// Holds a suspended routine's state machine on the heap with one cached resumption delegate, so a
/// routine allocates nothing per suspension; boxes are pooled per state machine type.
/// </summary>
internal sealed class StateMachineBox<TStateMachine> : IStateMachineBox
    where TStateMachine : IAsyncStateMachine
{
    private static readonly Stack<StateMachineBox<TStateMachine>> idle = new();

    private TStateMachine stateMachine = default!;

    private StateMachineBox()
    {
        MoveNextAction = MoveNext;
    }

    public Action MoveNextAction { get; }

    internal static int IdleCount => idle.Count;

    public static StateMachineBox<TStateMachine> Rent()
    {
        return idle.TryPop(out var box) ? box : new StateMachineBox<TStateMachine>();
    }

    // Moves the routine onto the heap at its first suspension. The builder inside the machine must
    // already refer to this box before the copy is taken, so that the boxed copy keeps using it.
    public void Capture(ref TStateMachine machine)
    {
        stateMachine = machine;
    }

    public void Return()
    {
        stateMachine = default!;
        if (idle.Count < NetTask.MaxIdle)
        {
            idle.Push(this);
        }
    }

    private void MoveNext() => stateMachine.MoveNext();
}
