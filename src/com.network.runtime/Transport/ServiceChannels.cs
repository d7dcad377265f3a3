using System.Net;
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
    private readonly Dictionary<IPAddress, HashSet<long>> byAddress = [];
    private readonly IdleSweep idleSweep = new();
    private long nextDropAt;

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
            if (AddressOf(channel) is { } address)
            {
                if (!byAddress.TryGetValue(address, out var ids))
                {
                    byAddress[address] = ids = [];
                }

                ids.Add(id);
            }
        }
    }

    /// <summary>Accepted channels open from the channel's address; 1 for a channel this side opened.</summary>
    public int AddressShare(AChannel channel) =>
        channel.ChannelType == ChannelType.Accept && AddressOf(channel) is { } address && byAddress.TryGetValue(address, out var ids)
            ? Math.Max(1, ids.Count)
            : 1;

    /// <summary>
    /// Decides about a connection accepted from <paramref name="address"/> before it becomes a channel:
    /// null when it may (room having been made at the cap, if it must), else why it is refused. At the
    /// cap, channels whose peers have already closed are dropped first (they would otherwise count until
    /// their close is read); then, if some address holds more than this one would, its channel that has
    /// been quiet longest makes room (<see cref="ErrorCore.ERR_ConnectionEvicted"/>).
    /// </summary>
    public string? MakeRoom(AService service, IPAddress address, TransportLimits limits)
    {
        address = Normal(address);
        var held = byAddress.TryGetValue(address, out var mine) ? mine.Count : 0;
        if (held >= limits.MaxConnectionsPerAddress)
        {
            return $"holds {held} connections from {address}, the limit for one address";
        }

        if (mine is not null && CountSilent(mine) >= limits.MaxSilentConnectionsPerAddress)
        {
            return $"holds {limits.MaxSilentConnectionsPerAddress} connections from {address} that have not sent a whole packet, the limit for one address";
        }

        if (AcceptedCount < limits.MaxConnections)
        {
            return null;
        }

        DropClosed(service);
        if (AcceptedCount < limits.MaxConnections)
        {
            return null;
        }

        var (largest, ids) = Largest();
        if (ids is not null && ids.Count > held + 1 && !largest.Equals(address))
        {
            var quiet = Quietest(ids);
            LogLimiter.Peers.Write(LogLevel.Info, "evicted " + largest, (quiet, largest, address, ids.Count),
                static s => $"channel {s.quiet} {s.largest}: evicted to make room for {s.address} ({s.Count} connections from {s.largest})");
            service.OnError(quiet, ErrorCore.ERR_ConnectionEvicted);
            return null;
        }

        return $"holds {AcceptedCount} connections, its limit";
    }

    /// <summary>Drops and disposes a channel; no callback runs.</summary>
    public void Remove(long id)
    {
        if (channels.Remove(id, out var channel))
        {
            if (channel.ChannelType == ChannelType.Accept)
            {
                AcceptedCount--;
                if (AddressOf(channel) is { } address && byAddress.TryGetValue(address, out var ids) && ids.Remove(id) && ids.Count == 0)
                {
                    byAddress.Remove(address);
                }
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
        byAddress.Clear();
        AcceptedCount = 0;
    }

    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private static IPAddress? AddressOf(AChannel channel) => channel.RemoteAddress?.Address is { } address ? Normal(address) : null;

    private int CountSilent(HashSet<long> ids)
    {
        var silent = 0;
        foreach (var id in ids)
        {
            if (channels.TryGetValue(id, out var channel) && channel.IsSilent)
            {
                silent++;
            }
        }

        return silent;
    }

    /// <summary>Closes the accepted channels whose peers have gone, which the main thread has not read yet.</summary>
    private void DropClosed(AService service)
    {
        // A pass costs a poll per channel: at most every few milliseconds, however fast connections come at the cap.
        var now = Environment.TickCount64;
        if (now < nextDropAt)
        {
            return;
        }

        nextDropAt = now + 5;
        List<long>? closed = null;
        foreach (var (id, channel) in channels)
        {
            if (channel.ChannelType == ChannelType.Accept && channel.PeerHasClosed())
            {
                (closed ??= []).Add(id);
            }
        }

        if (closed is null)
        {
            return;
        }

        foreach (var id in closed)
        {
            service.OnError(id, ErrorCore.ERR_PeerDisconnect);
        }
    }

    private (IPAddress Address, HashSet<long>? Ids) Largest()
    {
        (IPAddress Address, HashSet<long>? Ids) largest = (IPAddress.None, null);
        foreach (var (address, ids) in byAddress)
        {
            if (largest.Ids is null || ids.Count > largest.Ids.Count)
            {
                largest = (address, ids);
            }
        }

        return largest;
    }

    private long Quietest(HashSet<long> ids)
    {
        var quietest = 0L;
        var since = long.MaxValue;
        foreach (var id in ids)
        {
            if (channels.TryGetValue(id, out var channel) && channel.LastPacketAt < since)
            {
                (quietest, since) = (id, channel.LastPacketAt);
            }
        }

        return quietest;
    }
}
