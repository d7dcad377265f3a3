namespace Net;

/// <summary>Decodes a received packet and hands it on: a response to its session, a push to the message dispatcher.</summary>
public interface ISessionStreamDispatcher
{
    /// <summary>
    /// Decodes one received packet of <paramref name="session"/> and hands it on. <paramref name="stream"/>
    /// holds the packet without its size field (the opcode at offset 0 of <see cref="MemoryStream.GetBuffer"/>),
    /// positioned at the body. It is lent for this call only: the channel reads its next packet into the
    /// same bytes, so once this method returns every use of the stream raises
    /// <see cref="ObjectDisposedException"/>; copy what must outlive the call (<see cref="MemoryStream.ToArray"/>)
    /// before returning. An exception raised here closes the session's channel (error 110005).
    /// </summary>
    void Dispatch(Session session, MemoryStream stream);
}
