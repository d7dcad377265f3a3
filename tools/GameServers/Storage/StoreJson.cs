/*
 * Turns the password and player columns of single rows into JSON text and back, and loads a whole
 * players.json for import, checking it before a row is inserted. Both directions share one set of
 * options, so property names match. Malformed JSON surfaces as InvalidDataException naming its
 * source.
 */
using System.Text.Json;

namespace GameServers.Storage;

/// <summary>The JSON form of players and of the old whole-store file players.json.</summary>
internal static class StoreJson
{
    /// <summary>
    /// Names match case-sensitively and unknown ones are skipped, so another naming policy would
    /// silently load stored players with default values.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    /// <summary>Reads and checks a players.json.</summary>
    /// <exception cref="InvalidDataException">Not a store this version can read, naming the file.</exception>
    public static StoreDocument ReadDocument(string path)
    {
        StoreDocument? document;
        try
        {
            document = JsonSerializer.Deserialize<StoreDocument>(File.ReadAllBytes(path), Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The player store {path} is not valid JSON: {e.Message}", e);
        }

        // A file without a format property keeps the initial 1 and passes; a 2 is refused.
        if (document is null || document.Format != StoreDocument.CurrentFormat || document.Accounts is null)
        {
            throw new InvalidDataException($"The player store {path} has an unknown format ({document?.Format}).");
        }

        var ids = new HashSet<long>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var units = new HashSet<long>();
        foreach (var account in document.Accounts)
        {
            // Names are compared as stored; ImportLegacy checks again after normalizing them.
            if (account is null || string.IsNullOrEmpty(account.Name) || !ids.Add(account.AccountId) || !names.Add(account.Name) || !units.Add(account.UnitId))
            {
                throw new InvalidDataException($"The player store {path} holds an empty or repeated account ({account?.AccountId}, \"{account?.Name}\").");
            }

            // An explicit null in the JSON overwrites the property's initializer.
            account.Player ??= new PlayerRecord();
            account.Password ??= new();
        }

        return document;
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <exception cref="InvalidDataException">The text is not a <typeparamref name="T"/>.</exception>
    public static T Read<T>(string text, string what)
        where T : class
    {
        try
        {
            // The JSON text null parses without a JsonException but yields no object.
            return JsonSerializer.Deserialize<T>(text, Options) ?? throw new InvalidDataException($"{what} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} is not valid JSON: {e.Message}", e);
        }
    }
}
