using Net;

namespace GameServers;

/// <summary>
/// The result codes the local servers put in a response's <c>Error</c> (or a push's reason field).
/// All lie above 200,000, so a refused request reaches the caller as an ordinary response.
/// </summary>
public static class ServerErrorCode
{
    /// <summary>Wrong name or password, a name or address locked out after failed logins, an unknown, expired, forged or reused token or key, or a gate request before the gate login.</summary>
    public const int ERR_LoginInfoError = ErrorCode.ERR_LoginInfoError;

    /// <summary>The client's protocol version differs from the server's.</summary>
    public const int ERR_VersionMatchError = ErrorCode.ERR_VersionMatchError;

    /// <summary>Registration with an account name that is already taken.</summary>
    public const int ERR_AccountNameTaken = 200004;

    /// <summary>An account name or password outside the accepted length or characters.</summary>
    public const int ERR_AccountInfoInvalid = 200005;

    /// <summary>Too many requests from one address (registrations, or logins waiting for the password check), or the server is busy: try again later.</summary>
    public const int ERR_TooManyRequests = 200006;

    /// <summary>The server could not save the change (its store is unavailable: disk full, data removed, held elsewhere); the change was not made.</summary>
    public const int ERR_SaveFailed = 200007;

    /// <summary>A request whose fields do not make sense (unknown cat, unlisted prop, lists of unequal length...).</summary>
    public const int ERR_RequestInvalid = 200020;

    /// <summary>Not enough stamina to start the level.</summary>
    public const int ERR_NotEnoughStamina = 200021;

    /// <summary>A level finish without a matching level start.</summary>
    public const int ERR_LevelNotStarted = 200022;

    /// <summary>A level that is not unlocked yet.</summary>
    public const int ERR_LevelLocked = 200023;

    /// <summary>A request this server does not serve.</summary>
    public const int ERR_NotSupported = 200029;

    /// <summary>Kick reason: the account logged in to the gate again from another connection.</summary>
    public const int ERR_KickedByOtherLogin = 200030;

    /// <summary>Kick reason: the server's operator (or a test setting) removed the player.</summary>
    public const int ERR_KickedByServer = 200031;
}
