namespace LoadTest.Client;

/// <summary>A step of the login chain was refused by the server.</summary>
public sealed class LoginFailedException(string step, int error, string? message)
    : Exception($"{step} refused with {error}: {message}")
{
    public int Error { get; } = error;
}
