namespace Net;

/// <summary>A response to a location-routed request.</summary>
public interface IActorLocationResponse : IActorResponse
{
}
