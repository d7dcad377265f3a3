namespace Net;

/// <summary>Decodes a received packet and hands it on: a response to its session, a push to the message dispatcher.</summary>
public interface ISessionStreamDispatcher
{
    void Dispatch(Session session, MemoryStream stream);
}
