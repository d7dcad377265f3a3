using System.Net;
using Engine;

namespace Net;

/// <summary>
/// The game code's handle on one connection: sends messages, makes calls matched by call number,
/// and fails every pending call when the connection ends. Its id equals its channel's id.
/// </summary>
public sealed partial class Session : IDisposable
{
    /// <summary>Not read by the network core.</summary>
    public int AcceptTimeout = 5000;

    /// <summary>Not read by the network core.</summary>
    public int IdleChecker = 2000;

    /// <summary>The service that carries this session's channel.</summary>
    public AService AService;

    public Session(long id, AService aService)
    {
        Id = id;
        AService = aService;
        var now = TimeHelper.ClientNow();
        LastRecvTime = now;
        LastSendTime = now;
        EngineLog.Info($"session create, id: {id} {now} ");
    }

    /// <summary>Equals the channel id; 0 once disposed.</summary>
    public long Id { get; set; }

    /// <summary>Client time (ms) of the last received packet.</summary>
    public long LastRecvTime { get; set; }

    /// <summary>Client time (ms) of the last send.</summary>
    public long LastSendTime { get; set; }

    /// <summary>The error code that ended the session; 0 unless the network component set one.</summary>
    public int Error { get; set; }

    public IPEndPoint? RemoteAddress { get; set; }

    public bool IsDisposed => Id == 0;

    public void Dispose()
    {
        if (Id == 0)
        {
            return;
        }

        AService.Remove(Id);
        Id = 0;
    }
}
