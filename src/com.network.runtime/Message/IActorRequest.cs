namespace Net;

/// <summary>A request addressed to an actor.</summary>
public interface IActorRequest : IRequest
{
}
