/*
 * Builds a store file of any number of near-identical accounts without hashing a password for
 * each. Write creates the folder, derives one salt and hash, and repeats them in every account
 * entry, where only the ids and names differ. Name gives the login name for an index, so callers
 * can log in to an account they know was written.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Bench.Servers;

/// <summary>
/// Writes a players.json of the old whole-file store with many accounts, which the servers import
/// into their database at start: the quickest way to a store of 100,000 accounts. Every account
/// has the same password (hashed once) and a starting player.
/// </summary>
internal static class LegacyStoreFile
{
    /// <summary>
    /// Taken from the load client, so that its logins match the hash stored here.
    /// </summary>
    public const string Password = LoadTest.Client.PlayerLogin.Password;
    /// <summary>
    /// Stored with each account, and also given to the servers by SavingRequestBenchmarks as their
    /// own iteration count.
    /// </summary>
    public const int Iterations = 1000;

    public static void Write(string folder, int accounts)
    {
        Directory.CreateDirectory(folder);
        var salt = RandomNumberGenerator.GetBytes(16);
        // Derived once, outside the loop: 100,000 accounts would otherwise cost 100,000
        // derivations. Sharing the hash works only because the salt is shared too.
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(Password), salt, Iterations, HashAlgorithmName.SHA256, 32);
        using var stream = File.Create(Path.Combine(folder, "players.json"));
        // Declared after the stream and so disposed before it, which flushes the remaining JSON
        // while the file is still open.
        using var json = new Utf8JsonWriter(stream);
        json.WriteStartObject();
        json.WriteNumber("format", 1);
        // The first id not used below: 100 accounts take 10001 to 10100 and leave 10101.
        json.WriteNumber("nextAccountId", 10001 + accounts);
        json.WriteStartArray("accounts");
        for (var i = 0; i < accounts; i++)
        {
            json.WriteStartObject();
            json.WriteNumber("accountId", 10001 + i);
            json.WriteNumber("unitId", 1_000_000_000L + i);
            json.WriteString("name", Name(i));
            json.WriteStartObject("password");
            json.WriteString("algorithm", "PBKDF2-SHA256");
            json.WriteNumber("iterations", Iterations);
            json.WriteBase64String("salt", salt);
            json.WriteBase64String("hash", hash);
            json.WriteEndObject();
            json.WriteNumber("createdAt", 1_700_000_000_000L);
            json.WriteStartObject("player");
            json.WriteString("name", "玩家" + (10001 + i));
            json.WriteNumber("headIconId", 1);
            json.WriteNumber("headFrameId", 1);
            json.WriteNumber("coin", 500);
            json.WriteNumber("diamond", 50);
            json.WriteNumber("stamina", 30);
            json.WriteNumber("staminaRecoverFrom", 1_700_000_000_000L);
            // Has to be one of the cats listed below.
            json.WriteNumber("selectedCat", 1001);
            json.WriteStartArray("cats");
            foreach (var cat in new[] { 1001, 1002, 1003 })
            {
                json.WriteStartObject();
                json.WriteNumber("id", cat);
                json.WriteNumber("gainTime", 1_700_000_000_000L);
                json.WriteNumber("level", 1);
                // Skin ids follow from the cat's: cat 1001 wears skin 100101, which is also the
                // only one in its list.
                json.WriteNumber("skin", (cat * 100) + 1);
                json.WriteStartArray("skins");
                json.WriteNumberValue((cat * 100) + 1);
                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("props");
            foreach (var (id, num) in new[] { (2001, 3), (2002, 2) })
            {
                json.WriteStartObject();
                json.WriteNumber("id", id);
                json.WriteNumber("num", num);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// Index 0 gives bench0. The invariant culture keeps the digits the same on every machine, so a
    /// name computed later matches the one in the file.
    /// </summary>
    public static string Name(int index) => "bench" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
