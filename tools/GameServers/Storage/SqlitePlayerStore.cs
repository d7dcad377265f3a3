using System.Security.Cryptography;
using GameServers.Security;
using Microsoft.Data.Sqlite;

namespace GameServers.Storage;

/// <summary>
/// The accounts and their players in one SQLite database ("players.db" in the host's data folder
/// unless a connection string names another): one row per account, its player as a JSON text.
/// Write-ahead logging, and one transaction per change, so a save writes one row whatever the
/// number of accounts, and a crash leaves the last committed change. A players.json of an older
/// version found beside it is imported once, then renamed "players.json.imported". Main thread only.
/// </summary>
internal sealed class SqlitePlayerStore : IPlayerStore
{
    public const string FileName = "players.db";
    public const string LegacyFileName = "players.json";
    public const string ImportedSuffix = ".imported";
    public const long FirstAccountId = 10001;
    private const string Format = "2";

    private readonly SqliteConnection connection;
    private readonly SqliteCommand findById;
    private readonly SqliteCommand findByName;
    private readonly SqliteCommand exists;
    private readonly SqliteCommand insert;
    private readonly SqliteCommand savePlayer;
    private readonly SqliteCommand nextId;
    private readonly SqliteCommand setNextId;

    private SqlitePlayerStore(SqliteConnection connection, string location)
    {
        this.connection = connection;
        Location = location;
        const string columns = "account_id, unit_id, name, password, created_at, player";
        findById = Prepare($"SELECT {columns} FROM accounts WHERE account_id = $id", "$id");
        findByName = Prepare($"SELECT {columns} FROM accounts WHERE name = $name", "$name");
        exists = Prepare("SELECT 1 FROM accounts WHERE account_id = $id", "$id");
        insert = Prepare(
            $"INSERT INTO accounts ({columns}) VALUES ($id, $unit, $name, $password, $created, $player)",
            "$id", "$unit", "$name", "$password", "$created", "$player");
        savePlayer = Prepare("UPDATE accounts SET player = $player WHERE account_id = $id", "$player", "$id");
        nextId = Prepare("SELECT value FROM store_info WHERE key = 'next_account_id'");
        setNextId = Prepare("INSERT OR REPLACE INTO store_info (key, value) VALUES ('next_account_id', $value)", "$value");
    }

    public string Location { get; }

    /// <summary>
    /// Opens (or makes) the store: the database of <paramref name="connectionString"/>, or players.db in
    /// <paramref name="folder"/>; imports a players.json found in the folder.
    /// </summary>
    /// <exception cref="InvalidDataException">The database or the players.json cannot be read, naming the file.</exception>
    public static SqlitePlayerStore Open(string folder, string? connectionString = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Directory.CreateDirectory(folder);
        var builder = new SqliteConnectionStringBuilder(connectionString ?? "")
        {
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // The main thread waits on the store: a writer elsewhere holding it costs at most this, not the provider's 30 s.
            DefaultTimeout = 1,
        };
        if (string.IsNullOrEmpty(builder.DataSource))
        {
            builder.DataSource = Path.Combine(folder, FileName);
        }

        var location = Path.GetFullPath(builder.DataSource);
        CreateOwnerOnly(location);
        var connection = new SqliteConnection(builder.ToString());
        SqlitePlayerStore? store = null;
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 50;");
            Execute(connection, """
                CREATE TABLE IF NOT EXISTS store_info (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS accounts (
                    account_id INTEGER PRIMARY KEY,
                    unit_id INTEGER NOT NULL UNIQUE,
                    name TEXT NOT NULL UNIQUE,
                    password TEXT NOT NULL,
                    created_at INTEGER NOT NULL,
                    player TEXT NOT NULL);
                INSERT OR IGNORE INTO store_info (key, value) VALUES ('format', '2');
                """);
            var format = Scalar(connection, "SELECT value FROM store_info WHERE key = 'format'");
            if (format != Format)
            {
                throw new InvalidDataException($"The player store {location} has an unknown format ({format}).");
            }

            store = new SqlitePlayerStore(connection, location);
            store.ImportLegacy(Path.Combine(folder, LegacyFileName));
            return store;
        }
        catch (SqliteException e)
        {
            Close(store, connection);
            throw new InvalidDataException($"The player store {location} cannot be opened: {e.Message}", e);
        }
        catch
        {
            Close(store, connection);
            throw;
        }
    }

    /// <summary>
    /// Makes a missing database file readable by its owner only: it holds password hashes. SQLite gives
    /// its journal files the mode of the database file.
    /// </summary>
    private static void CreateOwnerOnly(string location)
    {
        if (OperatingSystem.IsWindows() || File.Exists(location))
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(location)!);
        using var created = new FileStream(location, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
    }

    public long CountAccounts() => Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM accounts"), System.Globalization.CultureInfo.InvariantCulture);

    public AccountRecord? Find(long accountId)
    {
        findById.Parameters[0].Value = accountId;
        return ReadOne(findById);
    }

    public AccountRecord? FindByName(string name)
    {
        findByName.Parameters[0].Value = name;
        return ReadOne(findByName);
    }

    public bool Exists(long accountId)
    {
        exists.Parameters[0].Value = accountId;
        return exists.ExecuteScalar() is not null;
    }

    public AccountRecord Create(string name, PasswordHash password, long createdAt, Func<long, PlayerRecord> startingPlayer) =>
        Writing(() => CreateNow(name, password, createdAt, startingPlayer));

    private AccountRecord CreateNow(string name, PasswordHash password, long createdAt, Func<long, PlayerRecord> startingPlayer)
    {
        using var transaction = connection.BeginTransaction();
        var accountId = NextAccountId(transaction);
        var account = new AccountRecord
        {
            AccountId = accountId,
            Name = name,
            Password = password,
            CreatedAt = createdAt,
            Player = startingPlayer(accountId),
        };
        insert.Transaction = transaction;
        setNextId.Transaction = transaction;
        try
        {
            Insert(account, name);
            setNextId.Parameters[0].Value = (accountId + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            setNextId.ExecuteNonQuery();
            transaction.Commit();
        }
        finally
        {
            insert.Transaction = null;
            setNextId.Transaction = null;
        }

        return account;
    }

    public void Save(AccountRecord account)
    {
        ArgumentNullException.ThrowIfNull(account);
        Writing(() => SaveNow(account));
    }

    /// <summary>
    /// Runs a write, after checking the file is still where it was opened (a deleted file or folder would
    /// otherwise take writes that are gone at the next start); a full disk, an I/O error or a writer
    /// elsewhere past the time-out is a <see cref="StoreUnavailableException"/>.
    /// </summary>
    private T Writing<T>(Func<T> write)
    {
        if (!File.Exists(Location))
        {
            throw new StoreUnavailableException($"The player store {Location} is gone (its file or folder was removed); nothing was saved.");
        }

        try
        {
            return write();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6 or 8 or 10 or 13 or 14)
        {
            // BUSY, LOCKED, READONLY, IOERR, FULL, CANTOPEN: the store, not the change, is at fault.
            throw new StoreUnavailableException($"The player store {Location} could not save ({e.Message}); nothing was saved.", e);
        }
    }

    private bool SaveNow(AccountRecord account)
    {
        savePlayer.Transaction = null;
        savePlayer.Parameters[0].Value = StoreJson.Write(account.Player);
        savePlayer.Parameters[1].Value = account.AccountId;
        if (savePlayer.ExecuteNonQuery() != 1)
        {
            throw new InvalidOperationException($"Account {account.AccountId} is not in the player store {Location}.");
        }

        return true;
    }

    public void Dispose()
    {
        foreach (var command in new[] { findById, findByName, exists, insert, savePlayer, nextId, setNextId })
        {
            command.Dispose();
        }

        connection.Dispose();
    }

    private static void Close(SqlitePlayerStore? store, SqliteConnection connection)
    {
        if (store is not null)
        {
            store.Dispose();
        }
        else
        {
            connection.Dispose();
        }
    }

    private void Insert(AccountRecord account, string name)
    {
        for (var attempt = 0; ; attempt++)
        {
            account.UnitId = NewUnitId();
            Bind(insert, account);
            try
            {
                insert.ExecuteNonQuery();
                break;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19 && e.Message.Contains("accounts.name", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"The account name \"{name}\" is taken.", e);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19 && e.Message.Contains("accounts.unit_id", StringComparison.Ordinal) && attempt < 8)
            {
                // A random unit id that another account has: draw again.
            }
        }
    }

    /// <summary>Imports players.json in one transaction when the database has no accounts yet; the file is then renamed, so it is imported once.</summary>
    private void ImportLegacy(string path)
    {
        var leftover = path + ".tmp";
        if (File.Exists(leftover))
        {
            // A save of the old store that stopped before its rename; players.json is the last complete one.
            File.Delete(leftover);
        }

        if (!File.Exists(path))
        {
            return;
        }

        // The import is marked in its own transaction by the file's hash, so a stop between the commit
        // and the rename is finished at the next start instead of refused as two stores.
        var hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        if (Scalar(connection, "SELECT value FROM store_info WHERE key = 'imported_json'") == hash)
        {
            File.Move(path, path + ImportedSuffix, overwrite: true);
            return;
        }

        var document = StoreJson.ReadDocument(path);
        if (CountAccounts() > 0)
        {
            throw new InvalidDataException(
                $"Both {path} and the player store {Location} hold accounts; move one of them away (a players.json is imported only into an empty store).");
        }

        using (var transaction = connection.BeginTransaction())
        {
            insert.Transaction = transaction;
            var next = Math.Max(document.NextAccountId, FirstAccountId);
            var names = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var account in document.Accounts)
            {
                // Logins look names up in normal form C; an old file may hold them otherwise.
                account.Name = Account.AccountRules.NormalizeName(account.Name, out _) ?? account.Name;
                if (!names.TryAdd(account.Name, account.AccountId))
                {
                    throw new InvalidDataException(
                        $"{path}: accounts {names[account.Name]} and {account.AccountId} have the same name in normal form (\"{account.Name}\"); rename one, then start again.");
                }

                Bind(insert, account);
                insert.ExecuteNonQuery();
                next = Math.Max(next, account.AccountId + 1);
            }

            setNextId.Transaction = transaction;
            setNextId.Parameters[0].Value = next.ToString(System.Globalization.CultureInfo.InvariantCulture);
            setNextId.ExecuteNonQuery();
            using (var mark = connection.CreateCommand())
            {
                mark.Transaction = transaction;
                mark.CommandText = "INSERT OR REPLACE INTO store_info (key, value) VALUES ('imported_json', $hash)";
                mark.Parameters.AddWithValue("$hash", hash);
                mark.ExecuteNonQuery();
            }

            transaction.Commit();
        }

        insert.Transaction = null;
        setNextId.Transaction = null;
        File.Move(path, path + ImportedSuffix, overwrite: true);
        Engine.EngineLog.Info($"player store: imported {document.Accounts.Count} account(s) from {path} into {Location}");
    }

    private long NextAccountId(SqliteTransaction transaction)
    {
        nextId.Transaction = transaction;
        var value = nextId.ExecuteScalar() as string;
        nextId.Transaction = null;
        return value is null ? FirstAccountId : long.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Bind(SqliteCommand command, AccountRecord account)
    {
        command.Parameters[0].Value = account.AccountId;
        command.Parameters[1].Value = account.UnitId;
        command.Parameters[2].Value = account.Name;
        command.Parameters[3].Value = StoreJson.Write(account.Password);
        command.Parameters[4].Value = account.CreatedAt;
        command.Parameters[5].Value = StoreJson.Write(account.Player);
    }

    private AccountRecord? ReadOne(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        var accountId = reader.GetInt64(0);
        var what = $"Account {accountId} in the player store {Location}";
        return new AccountRecord
        {
            AccountId = accountId,
            UnitId = reader.GetInt64(1),
            Name = reader.GetString(2),
            Password = StoreJson.Read<PasswordHash>(reader.GetString(3), what + " (password)"),
            CreatedAt = reader.GetInt64(4),
            Player = StoreJson.Read<PlayerRecord>(reader.GetString(5), what + " (player)"),
        };
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }

    private static long NewUnitId() =>
        // Positive and within 53 bits, so the id survives any JSON reader on the way.
        (RandomNumberGenerator.GetInt32(1, int.MaxValue) * 1_000_000L) + RandomNumberGenerator.GetInt32(0, 1_000_000);
}
