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
    public Action<long, IPEndPoint>? AcceptCallback;

    /// <summary>A channel failed and was removed: (channel id, error code).</summary>
    public Action<long, int>? ErrorCallback;

    /// <summary>
    /// A whole packet arrived on a channel: (channel id, packet without its size field). The stream is
    /// the channel's and is reused for its next packet: decode it within the callback.
    /// </summary>
    public Action<long, MemoryStream>? ReadCallback;

    public abstract void Update();

    /// <summary>Closes and drops a channel; no callback runs.</summary>
    public abstract void Remove(long id);

    public abstract bool IsDispose();

    /// <summary>Creates a connect channel under the id unless one exists.</summary>
    public abstract void Get(long id, IPEndPoint address);

    public abstract void Dispose();

    /// <summary>Sends a message buffer (actor id, opcode, body) on a channel.</summary>
    public abstract void Send(long channelId, long actorId, MemoryStream stream);

    /// <summary>Next connect-channel id: a descending upper half and the given lower half.</summary>
    public long CreateConnectChannelId(uint localConn) => (--connectIdGenerater & 0xFFFFFFFF) << 32 | localConn;

    /// <summary>Next accept-channel id: an ascending upper half and the given lower half.</summary>
    public long CreateAcceptChannelId(uint localConn) => (++acceptIdGenerater & 0xFFFFFFFF) << 32 | localConn;

    /// <summary>A random local connection number with bit 30 set.</summary>
    public uint CreateRandomLocalConn() => RandomHelper.RandUInt32() | (1u << 30);

    public void OnAccept(long channelId, IPEndPoint endpoint) =>
        (AcceptCallback ?? throw new InvalidOperationException("The service has no accept callback."))(channelId, endpoint);

    public void OnRead(long channelId, MemoryStream stream) =>
        (ReadCallback ?? throw new InvalidOperationException("The service has no read callback."))(channelId, stream);

    /// <summary>Removes the channel, then reports the error.</summary>
    public void OnError(long channelId, int error)
    {
        Remove(channelId);
        ErrorCallback?.Invoke(channelId, error);
    }

    public void Destroy() => Dispose();

    public void RemoveChannel(long channelId) => Remove(channelId);

    public void SendStream(long channelId, long actorId, MemoryStream stream) => Send(channelId, actorId, stream);

    public void GetOrCreate(long id, IPEndPoint address) => Get(id, address);
}
