using GFramework;

/// <summary>Common part of the update run's nodes: they keep their machine and do their work on entry.</summary>
public abstract class FsmNode : IStateNode
{
    /// <summary>The machine this node belongs to.</summary>
    protected StateMachine _machine = null!;

    /// <inheritdoc />
    public void OnCreate(StateMachine machine) => _machine = machine;

    /// <inheritdoc />
    public abstract void OnEnter();

    /// <inheritdoc />
    public void OnUpdate()
    {
    }

    /// <inheritdoc />
    public void OnExit()
    {
    }
}
