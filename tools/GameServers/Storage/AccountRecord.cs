using GameServers.Security;

namespace GameServers.Storage;

/// <summary>One account as stored: its name, its password hash and its player.</summary>
internal sealed class AccountRecord
{
    public long AccountId { get; set; }

    /// <summary>Id of the account's player unit, sent as <c>A2C_LoginAccount.UnitID</c> and the gate's player id.</summary>
    public long UnitId { get; set; }

    public string Name { get; set; } = string.Empty;

    public PasswordHash Password { get; set; } = new();

    /// <summary>Milliseconds since 1970 (UTC).</summary>
    public long CreatedAt { get; set; }

    public PlayerRecord Player { get; set; } = new();
}
