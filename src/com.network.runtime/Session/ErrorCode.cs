namespace Net;

/// <summary>Error codes for the game code (all above 200,000, so they are returned, not raised).</summary>
public static class ErrorCode
{
    public const int ERR_Success = 0;
    public const int ERR_NetWorkError = 200002;
    public const int ERR_LoginInfoError = 200003;
    public const int ERR_VersionMatchError = 200010;
}
