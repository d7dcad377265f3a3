using System.Security.Cryptography;

namespace SampleGame;

/// <summary>The account the game logs in with: a generated name and a generated password.</summary>
internal sealed record GameAccount(string Name, string Password)
{
    private const string Letters = "abcdefghijkmnpqrstuvwxyz23456789";

    /// <summary>A new account with a random name ("cat" and 9 characters) and a random 24-character password.</summary>
    public static GameAccount CreateNew() => new("cat" + Random(9), Random(24));

    private static string Random(int length) => RandomNumberGenerator.GetString(Letters, length);
}
