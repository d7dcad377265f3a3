using System.Net;

namespace Net;

/// <summary>What a channel's receive and send pieces need from the connection that owns them. Main thread only.</summary>
internal interface IPacketConnection
{
    /// <summary>The channel id; 0 once the channel is disposed.</summary>
    long Id { get; }

    IPEndPoint? RemoteAddress { get; }

    bool IsDisposed { get; }

    /// <summary>The bounds of the owning service, read on every use (a new value applies to open channels).</summary>
    TransportLimits Limits { get; }

    /// <summary>Accepted channels open from this channel's address (1 for a channel this side opened): they share one channel's receive turn and send limit.</summary>
    int AddressShare { get; }

    /// <summary>Closes the channel and reports <paramref name="error"/> to its service.</summary>
    void OnError(int error);
}
