namespace Net;

/// <summary>A message addressed to an actor.</summary>
public interface IActorMessage : IMessage
{
}
