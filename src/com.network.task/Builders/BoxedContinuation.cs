/*
 * Supplies the delegate an awaiter calls to resume a routine, renting a box at the first
 * suspension.
 */
using System.Runtime.CompilerServices;

namespace Net;

/// <summary>The suspension step shared by every builder.</summary>
internal static class BoxedContinuation
{
    public static Action For<TStateMachine>(ref IStateMachineBox? box, ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        if (box is null)
        {
            var created = StateMachineBox<TStateMachine>.Rent();
            box = created;
            created.Capture(ref stateMachine);
        }

        // Later suspensions reuse the same box and delegate, without another capture.
        return box.MoveNextAction;
    }
}
