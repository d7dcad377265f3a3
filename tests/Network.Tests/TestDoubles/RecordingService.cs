using System.Net;

namespace Net.Tests;

/// <summary>A listening service on 127.0.0.1 that records its accepts and errors and drops what it reads; always dispose.</summary>
internal sealed class RecordingService : IDisposable
{
    public RecordingService(ServiceType serviceType)
    {
        Service = new TService(new IPEndPoint(IPAddress.Loopback, 0), serviceType)
        {
            AcceptCallback = (id, _) => Accepted.Add(id),
            ErrorCallback = (id, error) => Errors.Add((id, error)),
            ReadCallback = (_, _) => { },
        };
    }

    public TService Service { get; }

    public List<long> Accepted { get; } = [];

    public List<(long Id, int Error)> Errors { get; } = [];

    /// <summary>A plain-socket peer, once the service has accepted it: the peer and its channel id.</summary>
    public (RawPeer Peer, long Id) Connect(NetTestHost host)
    {
        var before = Accepted.Count;
        var peer = RawPeer.Connect(Service.ListenEndPoint!);
        host.RunUntil(() => Accepted.Count > before, "the accept");
        return (peer, Accepted[before]);
    }

    public void Dispose() => Service.Dispose();
}
