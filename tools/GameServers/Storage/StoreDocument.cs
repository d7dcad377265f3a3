namespace GameServers.Storage;

/// <summary>The whole store as one JSON document.</summary>
internal sealed class StoreDocument
{
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;

    public long NextAccountId { get; set; } = PlayerStore.FirstAccountId;

    public List<AccountRecord> Accounts { get; set; } = [];
}
