using Engine;

namespace Net;

/// <summary>
/// A service's channels by id, with the count of accepted ones open, the idle sweep and the channels
/// with data to send. Main thread only.
/// </summary>
internal sealed class ServiceChannels<TChannel>
    where TChannel : AChannel
{
    private readonly Dictionary<long, TChannel> channels = [];
    private readonly IdleSweep idleSweep = new();

    /// <summary>Accepted channels open now.</summary>
    public int AcceptedCount { get; private set; }

    /// <summary>Channels that have new data to send.</summary>
    public SendStarts NeedStartSend { get; } = new();

    public bool Contains(long id) => channels.ContainsKey(id);

    public TChannel? Get(long id) => channels.GetValueOrDefault(id);

    /// <summary>Holds a new channel under its id.</summary>
    public void Add(long id, TChannel channel)
    {
        channels[id] = channel;
        if (channel.ChannelType == ChannelType.Accept)
        {
            AcceptedCount++;
        }
    }

    /// <summary>Drops and disposes a channel; no callback runs.</summary>
    public void Remove(long id)
    {
        if (channels.Remove(id, out var channel))
        {
            if (channel.ChannelType == ChannelType.Accept)
            {
                AcceptedCount--;
            }

            channel.Dispose();
        }
    }

    /// <summary>
    /// Sends on a channel. A send never raises to its caller: an unknown channel
    /// (<see cref="ErrorCore.ERR_SendMessageNotFoundTChannel"/>) and a send that fails
    /// (<see cref="ErrorCore.ERR_SocketCantSend"/>) are reported through the log and the error callback.
    /// </summary>
    public void Send(AService service, long channelId, long actorId, MemoryStream stream, Action<TChannel, long, MemoryStream> send)
    {
        try
        {
            if (!channels.TryGetValue(channelId, out var channel))
            {
                Remove(channelId);
                service.ErrorCallback?.Invoke(channelId, ErrorCore.ERR_SendMessageNotFoundTChannel);
                return;
            }

            send(channel, actorId, stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error(e);
            service.OnError(channelId, ErrorCore.ERR_SocketCantSend);
        }
    }

    /// <summary>Closes the idle accepted channels, then starts the sends that wait.</summary>
    public void Update(AService service, TransportLimits limits, Func<TChannel, long> lastPacketAt, Action<TChannel> startSend)
    {
        idleSweep.CloseIdle(service, channels, AcceptedCount, limits, lastPacketAt);
        NeedStartSend.StartAll(channels, startSend);
    }

    /// <summary>Disposes every channel; no callback runs.</summary>
    public void DisposeAll()
    {
        foreach (var id in channels.Keys.ToArray())
        {
            channels[id].Dispose();
        }

        channels.Clear();
        AcceptedCount = 0;
    }
}
