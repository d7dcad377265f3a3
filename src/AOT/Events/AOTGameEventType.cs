/// <summary>The launcher's event types.</summary>
public enum AOTGameEventType
{
    /// <summary>No event.</summary>
    EVENT_NONE = 0,

    /// <summary>The update state machine entered a node or reported progress.</summary>
    FsmResStautsChange = 1,
}
