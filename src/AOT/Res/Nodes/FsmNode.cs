using GFramework;

/// <summary>Common part of the update run's nodes: they keep their machine and do their work on entry.</summary>
public abstract class FsmNode : IStateNode
{
    /// <summary>The machine this node belongs to.</summary>
    private protected StateMachine _machine = null!;

    /// <inheritdoc />
    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    /// <inheritdoc />
    public abstract void OnEnter();

    /// <inheritdoc />
    void IStateNode.OnUpdate()
    {
    }

    /// <inheritdoc />
    void IStateNode.OnExit()
    {
    }
}
