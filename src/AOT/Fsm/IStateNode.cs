namespace GFramework;

/// <summary>A state of a <see cref="StateMachine"/>; the node itself decides when to switch.</summary>
internal interface IStateNode
{
    /// <summary>Called once when the node is added; the node keeps the machine to switch later.</summary>
    void OnCreate(StateMachine machine);

    /// <summary>Called when the node becomes the current node.</summary>
    void OnEnter();

    /// <summary>Called by <see cref="StateMachine.Update"/> while the node is current.</summary>
    void OnUpdate();

    /// <summary>Called when the node stops being current, or the machine is reset.</summary>
    void OnExit();
}
