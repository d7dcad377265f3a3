namespace GameServers.Storage;

/// <summary>The whole store as one JSON document: the form of players.json, which older versions wrote and the SQLite store imports.</summary>
internal sealed class StoreDocument
{
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;

    public long NextAccountId { get; set; } = SqlitePlayerStore.FirstAccountId;

    public List<AccountRecord> Accounts { get; set; } = [];
}
