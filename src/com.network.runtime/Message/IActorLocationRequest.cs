namespace Net;

/// <summary>A request routed to an actor by its location.</summary>
public interface IActorLocationRequest : IActorRequest
{
}
