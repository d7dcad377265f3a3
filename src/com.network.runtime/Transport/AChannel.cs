using System.Net;
using Engine;

namespace Net;

/// <summary>One connection of a service; <see cref="Id"/> is 0 once disposed.</summary>
internal abstract class AChannel : IDisposable
{
    private protected AChannel(long id, ChannelType channelType, IPEndPoint? remoteAddress)
    {
        Id = id;
        ChannelType = channelType;
        RemoteAddress = remoteAddress;
    }

    public long Id { get; private set; }

    public ChannelType ChannelType { get; }

    /// <summary>Free for the owner; the transport does not set it.</summary>
    public int Error;

    public IPEndPoint? RemoteAddress { get; }

    public bool IsDisposed => Id == 0;

    /// <summary>True until the channel has delivered a whole packet (a TLS channel: and completed its handshake).</summary>
    internal abstract bool IsSilent { get; }

    /// <summary>Steady-clock milliseconds of the last whole packet received, or of the channel's creation.</summary>
    internal abstract long LastPacketAt { get; }

    /// <summary>True when the peer has closed its side (or the socket failed) and the channel has not noticed yet.</summary>
    internal abstract bool PeerHasClosed();

    /// <summary>Whether a socket's peer has closed (or it failed): readable with nothing to read.</summary>
    private protected static bool PeerHasClosed(System.Net.Sockets.Socket? socket)
    {
        if (socket is null)
        {
            return true;
        }

        try
        {
            return socket.Poll(0, System.Net.Sockets.SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            return true;
        }
    }

    public abstract void Dispose();

    /// <summary>Marks the channel disposed and drops it from <paramref name="service"/>; false when it was disposed already.</summary>
    private protected bool MarkDisposed(AService service)
    {
        if (Id == 0)
        {
            return false;
        }

        LogLimiter.Peers.Write(LogLevel.Info, LogLimiter.SourceOf("dispose", RemoteAddress), this, static c => $"channel dispose: {c.Id} {c.RemoteAddress}");
        var id = Id;
        Id = 0;
        service.Remove(id);
        return true;
    }

    /// <summary>The error path of a channel: it is dropped from <paramref name="service"/>, which then reports <paramref name="error"/>.</summary>
    private protected void Fail(AService service, int error)
    {
        LogLimiter.Peers.Write(LogLevel.Info, LogLimiter.SourceOf("error", RemoteAddress), (error, RemoteAddress), static s => $"TChannel OnError: {s.error} {s.RemoteAddress}");
        var id = Id;
        service.Remove(id);
        service.OnError(id, error);
    }
}
