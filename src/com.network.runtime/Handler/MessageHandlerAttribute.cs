namespace Net;

/// <summary>Marks a push handler class; the dispatcher registers one instance per marked class at start-up.</summary>
public sealed class MessageHandlerAttribute : BaseAttribute
{
}
