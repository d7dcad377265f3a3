using GameServers.Limits;

namespace GameServers.Account;

/// <summary>What account names and passwords may look like.</summary>
internal static class AccountRules
{
    public const int MaxNameLength = 32;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 128;

    /// <summary>The name as stored and looked up (normal form C), or null with the reason it is refused.</summary>
    public static string? NormalizeName(string? name, out string reason) =>
        NameRules.Normalize(name, MaxNameLength, allowBlanks: false, out reason);

    /// <summary>Null when acceptable, otherwise the reason.</summary>
    public static string? CheckPassword(string? password) =>
        password is null || password.Length < MinPasswordLength || password.Length > MaxPasswordLength
            ? $"A password has {MinPasswordLength} to {MaxPasswordLength} characters."
            : null;
}
