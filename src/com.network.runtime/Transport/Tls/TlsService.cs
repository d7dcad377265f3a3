using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>
/// The TLS service: the TCP service's framing and callbacks over TLS connections. Connect-only (each
/// connection says how it checks its server), or also listening, presenting one certificate. An
/// accepted connection is reported through <see cref="AService.AcceptCallback"/> only once its
/// handshake has completed. Sends are batched per frame and started by <see cref="Update"/>, which
/// also closes idle accepted channels. Every bound it keeps is in <see cref="Limits"/>, as for the
/// plain TCP service; a connection in its handshake counts towards the connection cap.
/// </summary>
public sealed class TlsService : AService
{
    private readonly ServiceChannels<TlsChannel> channels = new();
    private readonly TlsServerOptions? serverOptions;
    private readonly SslStreamCertificateContext? certificate;
    private readonly ListenerGuard guard;
    private Socket? acceptor;
    private bool disposed;

    /// <summary>A connect-only service.</summary>
    internal TlsService(ServiceType serviceType)
    {
        ServiceType = serviceType;
        guard = new ListenerGuard(() => ListenEndPoint, () => Loom.Post(AcceptNext));
    }

    /// <summary>A service that also listens on <paramref name="endpoint"/>; accepting starts at the next drain of the main-thread queue.</summary>
    /// <exception cref="SocketException">The endpoint cannot be bound.</exception>
    internal TlsService(IPEndPoint endpoint, ServiceType serviceType, TlsServerOptions options)
        : this(serviceType)
    {
        ArgumentNullException.ThrowIfNull(options);
        serverOptions = options;
        // Built once: the chain is not looked up again for every handshake.
        certificate = SslStreamCertificateContext.Create(options.Certificate, additionalCertificates: null, offline: true);
        acceptor = ListenSocket.Open(endpoint);

        Loom.PostNext(AcceptNext);
    }

    /// <summary>The bounds of this service's channels and listener; a new value applies to open channels too.</summary>
    public TransportLimits Limits { get; set; } = TransportLimits.Default;

    /// <summary>Accepted channels open now, those still in their handshake included.</summary>
    public int AcceptedCount => channels.AcceptedCount;

    /// <summary>Accepted channels open from the channel's address (1 for a channel this side opened).</summary>
    internal int AddressShare(AChannel channel) => channels.AddressShare(channel);

    /// <summary>Channels that have new data to send.</summary>
    internal SendStarts NeedStartSend => channels.NeedStartSend;

    /// <summary>The endpoint the service listens on, or null for a connect-only service.</summary>
    public IPEndPoint? ListenEndPoint => (IPEndPoint?)acceptor?.LocalEndPoint;

    /// <summary>Opens a connection under <paramref name="id"/> unless one exists; the server is checked as <paramref name="options"/> say.</summary>
    public void Connect(long id, IPEndPoint address, TlsClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!channels.Contains(id))
        {
            channels.Add(id, new TlsChannel(id, address, this, options));
        }
    }

    /// <summary>Opens a connection whose server the system's trust must vouch for, under its address.</summary>
    internal override void Get(long id, IPEndPoint address) => Connect(id, address, TlsClientOptions.SystemTrust);

    internal TlsChannel? Get(long id) => channels.Get(id);

    internal override void Remove(long id) => channels.Remove(id);

    internal override void Send(long channelId, long actorId, MemoryStream stream) =>
        channels.Send(this, channelId, actorId, stream, static (channel, actorId, stream) => channel.Send(actorId, stream));

    internal override void Update() =>
        channels.Update(this, Limits, static channel => channel.Inbox.LastPacketAt, static channel => channel.StartSend());

    internal override bool IsDispose() => disposed;

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        acceptor?.Close();
        acceptor = null;
        channels.DisposeAll();
    }

    /// <summary>An accepted channel completed its handshake: reports it; false when that failed and the channel closed.</summary>
    internal bool Accepted(TlsChannel channel)
    {
        try
        {
            OnAccept(channel.Id, channel.RemoteAddress!);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A failure with one accepted connection must not stop the service from serving others.
            EngineLog.Error(e);
            Remove(channel.Id);
            return false;
        }
    }

    private void AcceptNext()
    {
        while (acceptor is not null)
        {
            Task<Socket> accept;
            try
            {
                accept = acceptor.AcceptAsync();
            }
            catch (SocketException e)
            {
                guard.Failed(e.SocketErrorCode, Limits);
                return;
            }

            if (!accept.IsCompleted)
            {
                accept.ContinueWith(done => Loom.Post(() =>
                {
                    if (TakeAccepted(done))
                    {
                        AcceptNext();
                    }
                }), TaskScheduler.Default);
                return;
            }

            if (!TakeAccepted(accept))
            {
                return;
            }
        }
    }

    /// <summary>Starts the handshake of one accepted socket; false when accepting pauses (or the service is gone).</summary>
    private bool TakeAccepted(Task<Socket> accept)
    {
        if (acceptor is null)
        {
            if (accept.IsCompletedSuccessfully)
            {
                accept.Result.Close();
            }

            return false;
        }

        if (!accept.IsCompletedSuccessfully)
        {
            guard.Failed(accept.Exception?.InnerException is SocketException e ? e.SocketErrorCode : SocketError.SocketError, Limits);
            return false;
        }

        if (!guard.Admit(accept.Result, channels.MakeRoom(this, TService.RemoteOf(accept.Result), Limits), channels.AcceptedCount, Limits))
        {
            return true;
        }

        try
        {
            var channel = new TlsChannel(CreateAcceptChannelId(0), accept.Result, this, serverOptions!, certificate!);
            channels.Add(channel.Id, channel);
        }
        catch (SocketException e)
        {
            // The peer went away between the accept and now; the others are still served.
            EngineLog.Info($"accepted connection lost at once: {e.SocketErrorCode}");
            accept.Result.Close();
        }

        return true;
    }
}
