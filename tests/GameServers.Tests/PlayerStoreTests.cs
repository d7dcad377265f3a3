/*
 * Exercises the SQLite player store against real files in a temporary folder. xUnit builds a new
 * instance of the class for each test, so the randomly named folder and the list of opened stores
 * belong to one test alone. Tests reach the store through the private Open helper, which records
 * it so that Dispose can close it before deleting the folder. To prove that a value came from disk
 * and not from memory, a test disposes its store and opens another over the same folder. The
 * import tests write the old JSON file first, because opening the store is what triggers the
 * import.
 */
using System.Text;
using System.Text.Json;
using GameServers.Security;
using GameServers.Storage;
using Microsoft.Data.Sqlite;

namespace GameServers.Tests;

public sealed class PlayerStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "playerstore-tests-" + Guid.NewGuid().ToString("N"));
    private readonly PasswordHasher hasher = new(1000);
    /// <summary>
    /// Filled by the Open helper. Several tests also dispose a store themselves in mid-test, so a
    /// store's Dispose has to tolerate a second call.
    /// </summary>
    private readonly List<IDisposable> opened = [];

    private string LegacyFile => Path.Combine(folder, SqlitePlayerStore.LegacyFileName);

    /// <summary>
    /// The order matters: the stores close first, then the pooled connections are released, since a
    /// pooled connection keeps the database file open and Windows will not delete an open file. The
    /// existence check covers a test that failed before the folder was made.
    /// </summary>
    public void Dispose()
    {
        opened.ForEach(s => s.Dispose());
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AccountsAndSavedPlayersSurviveReopeningAndThePasswordIsNotInTheFile()
    {
        var store = Open();
        // The callback is handed the account id just assigned, so the player's name here depends
        // on it; the check after reopening expects "p" followed by that same id.
        var first = store.Create("alice", hasher.Hash("open sesame"), 1234, id => new PlayerRecord { Name = "p" + id, Coin = 5 });
        var bob = store.Create("bob", hasher.Hash("hunter22"), 1235, _ => new PlayerRecord());
        Assert.Equal(SqlitePlayerStore.FirstAccountId, first.AccountId);
        Assert.NotEqual(first.UnitId, bob.UnitId);
        // These changes touch only the record in memory, and Save is what carries them to disk.
        // The reopened store must therefore show 77 coins, not the 5 the player was created with.
        first.Player.Coin = 77;
        first.Player.Cats.Add(new CatRecord { Id = 1001, Skins = [100101] });
        store.Save(first);
        store.Dispose();

        var reopened = Open();
        Assert.Equal(2, reopened.CountAccounts());
        var alice = reopened.FindByName("alice")!;
        Assert.Equal(first.AccountId, alice.AccountId);
        Assert.Equal(first.UnitId, alice.UnitId);
        Assert.Equal(1234, alice.CreatedAt);
        Assert.Equal(77, alice.Player.Coin);
        Assert.Equal("p" + first.AccountId, alice.Player.Name);
        Assert.Equal([100101], alice.Player.Cats.Single().Skins);
        Assert.True(hasher.Verify("open sesame", alice.Password));
        Assert.False(hasher.Verify("open sesamE", alice.Password));
        Assert.True(reopened.Exists(bob.AccountId));
        Assert.False(reopened.Exists(bob.AccountId + 1));
        Assert.Null(reopened.Find(4242));
        // Ids continue across a reopen: alice and bob took the first two, so carol gets the first
        // id plus 2.
        Assert.Equal(first.AccountId + 2, reopened.Create("carol", hasher.Hash("x123456"), 0, _ => new PlayerRecord()).AccountId);
        // Closed before the raw read below, because ReadAllBytes cannot open a file on Windows
        // while another handle may still write to it.
        reopened.Dispose();

        // Looks through each file in the folder, not just the database, so anything SQLite leaves
        // beside it is searched too. Decoding binary data as UTF-8 garbles invalid bytes but keeps
        // ASCII runs intact, so a password stored in plain text would still be found.
        foreach (var file in Directory.GetFiles(folder))
        {
            var text = Encoding.UTF8.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain("open sesame", text);
            Assert.DoesNotContain("hunter22", text);
        }
    }

    [Fact]
    public void TheDatabaseRunsInWriteAheadLogMode()
    {
        // The store stays open while a second connection asks for the mode. Write-ahead logging is
        // recorded in the database file itself, so a connection that never set it still reports
        // "wal". Pooling is off so that this connection lets go of the file as soon as it is
        // disposed.
        using var store = Open();
        store.Create("alice", hasher.Hash("secret1"), 0, _ => new PlayerRecord());
        using var connection = new SqliteConnection($"Data Source={store.Location};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public void ATakenNameIsRefusedAndNothingIsAdded()
    {
        var store = Open();
        store.Create("alice", hasher.Hash("secret1"), 0, _ => new PlayerRecord());
        Assert.Throws<InvalidOperationException>(() => store.Create("alice", hasher.Hash("secret2"), 0, _ => new PlayerRecord()));
        // The refused attempt must not use up an id: bob gets the one directly after alice's. The
        // count after reopening shows that no half-written row was kept either.
        var next = store.Create("bob", hasher.Hash("secret3"), 0, _ => new PlayerRecord());
        Assert.Equal(SqlitePlayerStore.FirstAccountId + 1, next.AccountId);
        store.Dispose();
        Assert.Equal(2, Open().CountAccounts());
    }

    [Fact]
    public void AnOldPlayersJsonIsImportedOnceWithItsIdsAndPlayers()
    {
        // The next id is set well above the highest account id, 10004, so that carol's id tells
        // the two apart: 10010 means the counter was imported, while 10005 would mean it was
        // worked out from the accounts.
        var legacy = new StoreDocument { NextAccountId = 10010 };
        legacy.Accounts.Add(new AccountRecord { AccountId = 10001, UnitId = 77_000_001, Name = "alice", Password = hasher.Hash("secret1"), CreatedAt = 5, Player = new PlayerRecord { Coin = 9, Tutorials = [1, 2] } });
        legacy.Accounts.Add(new AccountRecord { AccountId = 10004, UnitId = 77_000_004, Name = "bob", Password = hasher.Hash("secret2"), Player = new PlayerRecord { Name = "鲍勃" } });
        Directory.CreateDirectory(folder);
        File.WriteAllText(LegacyFile, JsonSerializer.Serialize(legacy, StoreJson.Options));
        // A torn temporary file left beside the real one. Its broken JSON must not disturb the
        // import, and the import is expected to remove it.
        File.WriteAllText(LegacyFile + ".tmp", "{ \"format\": 1, \"accounts\": [ tor");

        var store = Open();
        Assert.Equal(2, store.CountAccounts());
        var alice = store.FindByName("alice")!;
        Assert.Equal((10001L, 77_000_001L, 9), (alice.AccountId, alice.UnitId, alice.Player.Coin));
        Assert.Equal([1, 2], alice.Player.Tutorials);
        Assert.True(hasher.Verify("secret2", store.Find(10004)!.Password));
        Assert.Equal("鲍勃", store.Find(10004)!.Player.Name);
        Assert.Equal(10010, store.Create("carol", hasher.Hash("secret3"), 0, _ => new PlayerRecord()).AccountId);
        Assert.False(File.Exists(LegacyFile));
        Assert.False(File.Exists(LegacyFile + ".tmp"));
        Assert.True(File.Exists(LegacyFile + SqlitePlayerStore.ImportedSuffix));
        store.Dispose();

        // Two imported accounts and carol make three. A second import would have changed the count
        // or failed.
        Assert.Equal(3, Open().CountAccounts());
    }

    [Fact]
    public void AnImportedNameIsFoundInTheFormLoginsLookUpAndAStopBeforeTheRenameIsFinishedAtTheNextStart()
    {
        var legacy = new StoreDocument { NextAccountId = 10002 };
        // "é" as "e" and a combining acute accent, which the normal form of logins writes as one character.
        legacy.Accounts.Add(new AccountRecord { AccountId = 10001, UnitId = 77_000_001, Name = "caf\u0065\u0301", Password = hasher.Hash("secret1"), Player = new PlayerRecord() });
        Directory.CreateDirectory(folder);
        var json = JsonSerializer.Serialize(legacy, StoreJson.Options);
        File.WriteAllText(LegacyFile, json);

        var store = Open();
        // The look-up uses the four-character form of a name that the file held in five, so it
        // succeeds only if the import stored the normalised name.
        Assert.Equal(10001, store.FindByName("caf\u00e9")?.AccountId);
        store.Dispose();

        // As if the process had stopped after the import's commit and before its rename.
        File.Move(LegacyFile + SqlitePlayerStore.ImportedSuffix, LegacyFile);
        // The database already holds account 10001 when the old file reappears. This start must
        // recognise the finished import and only redo the rename: the count stays at 1 and no
        // error is raised, unlike in the next test, where the file does not match the store.
        var again = Open();
        Assert.Equal(1, again.CountAccounts());
        Assert.False(File.Exists(LegacyFile));
        Assert.True(File.Exists(LegacyFile + SqlitePlayerStore.ImportedSuffix));
    }

    [Fact]
    public void APlayersJsonBesideAStoreWithAccountsIsReportedNotMerged()
    {
        var store = Open();
        store.Create("alice", hasher.Hash("secret1"), 0, _ => new PlayerRecord());
        store.Dispose();
        File.WriteAllText(LegacyFile, "{ \"format\": 1, \"nextAccountId\": 10001, \"accounts\": [] }");

        var error = Assert.Throws<InvalidDataException>(Open);
        Assert.Contains(LegacyFile, error.Message);
        Assert.True(File.Exists(LegacyFile));
    }

    /// <summary>
    /// The cases are text that is not JSON, a format number other than the 1 used elsewhere, two
    /// accounts sharing id 1, and the valid JSON literal null, which yields no document at all.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{ \"format\": 99, \"accounts\": [] }")]
    [InlineData("{ \"format\": 1, \"accounts\": [ { \"accountId\": 1, \"name\": \"a\" }, { \"accountId\": 1, \"name\": \"b\" } ] }")]
    [InlineData("null")]
    public void AnUnreadablePlayersJsonIsReportedNotOverwrittenAndNothingIsImported(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(LegacyFile, content);

        var error = Assert.Throws<InvalidDataException>(Open);
        Assert.Contains(LegacyFile, error.Message);
        Assert.Equal(content, File.ReadAllText(LegacyFile));
        // With the bad file gone, the same folder opens with no accounts, so the failed start left
        // nothing behind, not even the first of the two accounts that share an id.
        File.Delete(LegacyFile);
        Assert.Equal(0, Open().CountAccounts());
    }

    private SqlitePlayerStore Open()
    {
        var store = SqlitePlayerStore.Open(folder);
        // Reached only when opening succeeded, so a start that throws leaves nothing to dispose.
        opened.Add(store);
        return store;
    }
}
