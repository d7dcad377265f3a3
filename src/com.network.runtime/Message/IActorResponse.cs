namespace Net;

/// <summary>A response from an actor.</summary>
public interface IActorResponse : IResponse
{
}
