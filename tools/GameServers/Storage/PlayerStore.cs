using System.Security.Cryptography;
using System.Text.Json;
using GameServers.Security;

namespace GameServers.Storage;

/// <summary>
/// The accounts and their players, kept in one JSON file ("players.json") in the host's data folder.
/// Every change is saved at once by writing a temporary file beside it and renaming it over the old
/// one, so a crash leaves either the old or the new document, never a torn one. Main thread only.
/// </summary>
internal sealed class PlayerStore
{
    public const string FileName = "players.json";
    public const long FirstAccountId = 10001;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };

    private readonly StoreDocument document;
    private readonly Dictionary<long, AccountRecord> byId = [];
    private readonly Dictionary<string, AccountRecord> byName = new(StringComparer.Ordinal);

    private PlayerStore(string path, StoreDocument document)
    {
        FilePath = path;
        this.document = document;
        foreach (var account in document.Accounts)
        {
            if (account is null || !byId.TryAdd(account.AccountId, account) || !byName.TryAdd(account.Name, account))
            {
                throw new InvalidDataException($"The player store {path} holds an empty or repeated account ({account?.AccountId}, \"{account?.Name}\").");
            }

            account.Player ??= new PlayerRecord();
        }
    }

    public string FilePath { get; }

    public int Count => byId.Count;

    /// <summary>Opens the store in <paramref name="folder"/>, creating the folder; an absent file is an empty store.</summary>
    /// <exception cref="InvalidDataException">The file exists but is not a store this version can read.</exception>
    public static PlayerStore Open(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var leftover = path + ".tmp";
        if (File.Exists(leftover))
        {
            // A save that stopped before its rename; the main file is still the last complete one.
            File.Delete(leftover);
        }

        if (!File.Exists(path))
        {
            return new PlayerStore(path, new StoreDocument());
        }

        StoreDocument? document;
        try
        {
            document = JsonSerializer.Deserialize<StoreDocument>(File.ReadAllBytes(path), Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The player store {path} is not valid JSON: {e.Message}", e);
        }

        if (document is null || document.Format != StoreDocument.CurrentFormat || document.Accounts is null)
        {
            throw new InvalidDataException($"The player store {path} has an unknown format ({document?.Format}).");
        }

        return new PlayerStore(path, document);
    }

    public AccountRecord? Find(long accountId) => byId.GetValueOrDefault(accountId);

    public AccountRecord? FindByName(string name) => byName.GetValueOrDefault(name);

    /// <summary>Adds a new account with the next account id and saves.</summary>
    /// <exception cref="InvalidOperationException">The name is taken.</exception>
    public AccountRecord Create(string name, PasswordHash password, long createdAt, Func<long, PlayerRecord> startingPlayer)
    {
        if (byName.ContainsKey(name))
        {
            throw new InvalidOperationException($"The account name \"{name}\" is taken.");
        }

        var accountId = document.NextAccountId++;
        var account = new AccountRecord
        {
            AccountId = accountId,
            UnitId = NewUnitId(),
            Name = name,
            Password = password,
            CreatedAt = createdAt,
            Player = startingPlayer(accountId),
        };
        document.Accounts.Add(account);
        byId.Add(accountId, account);
        byName.Add(name, account);
        Save();
        return account;
    }

    /// <summary>Writes the whole document atomically (temporary file, flushed to disk, renamed over the old one).</summary>
    public void Save()
    {
        var temporary = FilePath + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, document, Json);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, FilePath, overwrite: true);
    }

    private long NewUnitId()
    {
        while (true)
        {
            // Positive and within 53 bits, so the id survives any JSON reader on the way.
            var id = RandomNumberGenerator.GetInt32(1, int.MaxValue) * 1_000_000L + RandomNumberGenerator.GetInt32(0, 1_000_000);
            var taken = false;
            foreach (var account in document.Accounts)
            {
                taken |= account.UnitId == id;
            }

            if (!taken)
            {
                return id;
            }
        }
    }
}
