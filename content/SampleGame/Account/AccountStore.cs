using Engine;

namespace SampleGame;

/// <summary>
/// Remembers the account between starts: its name in the stored preferences ("GameAccount"), its
/// password in a credentials file beside them that only the user may read, so that the password is
/// not kept in the preferences file in the clear.
/// </summary>
internal sealed class AccountStore
{
    public const string AccountKey = "GameAccount";
    public const string CredentialsFileName = "game-account.secret";

    private static string CredentialsPath => Path.Combine(AppPaths.PersistentDataPath, CredentialsFileName);

    /// <summary>The remembered account, or null when none is remembered (or its credentials are gone).</summary>
    public GameAccount? Load()
    {
        var name = Preferences.GetString(AccountKey);
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        try
        {
            var password = File.Exists(CredentialsPath) ? File.ReadAllText(CredentialsPath).Trim() : "";
            return password.Length == 0 ? null : new GameAccount(name, password);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The stored account credentials could not be read ({e.Message}); a new account will be made.");
            return null;
        }
    }

    /// <summary>Stores the account: the credentials file first, so that a remembered name always has its password.</summary>
    /// <exception cref="IOException">The credentials file could not be written.</exception>
    public void Remember(GameAccount account)
    {
        var path = CredentialsPath;
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(account.Password);
        }

        File.Move(temp, path, overwrite: true);
        Preferences.SetString(AccountKey, account.Name);
    }
}
