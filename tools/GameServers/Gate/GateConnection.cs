using GameServers.Storage;
using Net;

namespace GameServers.Gate;

/// <summary>A session that passed the gate login: whose it is and the level run it has open.</summary>
internal sealed class GateConnection(Session session, AccountRecord account, long loggedInAt)
{
    public Session Session { get; } = session;

    /// <summary>The account as this connection changes it; put back to the stored one when a save fails.</summary>
    public AccountRecord Account { get; set; } = account;

    public long LoggedInAt { get; } = loggedInAt;

    /// <summary>The level started and not yet finished, or 0.</summary>
    public int ActiveLevel { get; set; }
}
