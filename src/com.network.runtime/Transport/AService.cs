using System.Net;

namespace Net;

/// <summary>
/// A transport service: owns channels and reports their events through three callbacks. Every
/// callback runs on the main thread; when <see cref="ErrorCallback"/> runs, the channel is gone.
/// </summary>
public abstract class AService : IDisposable
{
    private long connectIdGenerater = int.MaxValue;
    private long acceptIdGenerater = 1;

    /// <summary>Framing of all channels of this service.</summary>
    internal ServiceType ServiceType { get; private protected set; }

    /// <summary>A channel was accepted: (channel id, remote endpoint).</summary>
    internal Action<long, IPEndPoint>? AcceptCallback;

    /// <summary>A channel failed and was removed: (channel id, error code).</summary>
    internal Action<long, int>? ErrorCallback;

    /// <summary>
    /// A whole packet arrived on a channel: (channel id, packet without its size field). The stream is
    /// the channel's and is reused for its next packet: decode it within the callback.
    /// </summary>
    internal Action<long, MemoryStream>? ReadCallback;

    internal abstract void Update();

    /// <summary>Closes and drops a channel; no callback runs.</summary>
    internal abstract void Remove(long id);

    internal abstract bool IsDispose();

    /// <summary>Creates a connect channel under the id unless one exists.</summary>
    internal abstract void Get(long id, IPEndPoint address);

    public abstract void Dispose();

    /// <summary>Sends a message buffer (actor id, opcode, body) on a channel.</summary>
    internal abstract void Send(long channelId, long actorId, MemoryStream stream);

    /// <summary>Next connect-channel id: a descending upper half and the given lower half.</summary>
    internal long CreateConnectChannelId(uint localConn) => (--connectIdGenerater & 0xFFFFFFFF) << 32 | localConn;

    /// <summary>Next accept-channel id: an ascending upper half and the given lower half.</summary>
    internal long CreateAcceptChannelId(uint localConn) => (++acceptIdGenerater & 0xFFFFFFFF) << 32 | localConn;

    /// <summary>A random local connection number with bit 30 set.</summary>
    internal uint CreateRandomLocalConn() => RandomHelper.RandUInt32() | (1u << 30);

    internal void OnAccept(long channelId, IPEndPoint endpoint) =>
        (AcceptCallback ?? throw new InvalidOperationException("The service has no accept callback."))(channelId, endpoint);

    internal void OnRead(long channelId, MemoryStream stream) =>
        (ReadCallback ?? throw new InvalidOperationException("The service has no read callback."))(channelId, stream);

    /// <summary>Removes the channel, then reports the error.</summary>
    internal void OnError(long channelId, int error)
    {
        Remove(channelId);
        ErrorCallback?.Invoke(channelId, error);
    }

    internal void Destroy() => Dispose();

    internal void RemoveChannel(long channelId) => Remove(channelId);

    internal void SendStream(long channelId, long actorId, MemoryStream stream) => Send(channelId, actorId, stream);

    internal void GetOrCreate(long id, IPEndPoint address) => Get(id, address);
}
