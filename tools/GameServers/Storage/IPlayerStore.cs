using GameServers.Security;

namespace GameServers.Storage;

/// <summary>
/// Where the servers keep accounts and their players. Each change is one call and lands whole or
/// not at all. The servers call it on the main thread; an implementation answers in well under a
/// millisecond or does its work elsewhere. SQLite is built in (<see cref="SqlitePlayerStore"/>); a
/// store on a database server (PostgreSQL, for example) implements the same calls.
/// </summary>
internal interface IPlayerStore : IDisposable
{
    /// <summary>Where the data lives, for log lines and the operator (a file path, or a server and database).</summary>
    string Location { get; }

    /// <summary>Number of accounts.</summary>
    long CountAccounts();

    /// <summary>The account with its player as last saved, or null. Each call returns a new copy.</summary>
    AccountRecord? Find(long accountId);

    /// <summary>The account of this name (already in normal form C), or null.</summary>
    AccountRecord? FindByName(string name);

    bool Exists(long accountId);

    /// <summary>Adds a new account with the next account id and a new unique unit id.</summary>
    /// <exception cref="InvalidOperationException">The name is taken.</exception>
    AccountRecord Create(string name, PasswordHash password, long createdAt, Func<long, PlayerRecord> startingPlayer);

    /// <summary>Saves the account's player (the only part that changes after registration).</summary>
    void Save(AccountRecord account);
}
