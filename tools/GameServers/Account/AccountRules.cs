namespace GameServers.Account;

/// <summary>What account names and passwords may look like.</summary>
internal static class AccountRules
{
    public const int MaxNameLength = 32;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 128;

    /// <summary>Null when acceptable, otherwise the reason.</summary>
    public static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            return $"An account name has 1 to {MaxNameLength} characters.";
        }

        foreach (var c in name)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return "An account name has no blanks or control characters.";
            }
        }

        return null;
    }

    /// <summary>Null when acceptable, otherwise the reason.</summary>
    public static string? CheckPassword(string? password) =>
        password is null || password.Length < MinPasswordLength || password.Length > MaxPasswordLength
            ? $"A password has {MinPasswordLength} to {MaxPasswordLength} characters."
            : null;
}
