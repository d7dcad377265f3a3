namespace Net;

/// <summary>A message routed to an actor by its location; answered by ActorResponse.</summary>
public interface IActorLocationMessage : IActorRequest
{
}
