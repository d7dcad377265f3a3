namespace SampleGame;

/// <summary>
/// Which account a login uses: the remembered one (a new guest when none is remembered), or the
/// name and password the player typed, registered first when <see cref="Register"/>.
/// </summary>
internal readonly record struct AccountChoice(GameAccount? Typed, bool Register)
{
    /// <summary>The remembered account, or a new guest when none is remembered.</summary>
    public static AccountChoice Remembered => default;

    /// <summary>Logs in with a typed name and password.</summary>
    public static AccountChoice LogIn(string name, string password) => new(new GameAccount(name, password), false);

    /// <summary>Registers a typed name and password, then logs in with them.</summary>
    public static AccountChoice SignUp(string name, string password) => new(new GameAccount(name, password), true);
}
