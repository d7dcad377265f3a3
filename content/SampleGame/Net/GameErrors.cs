using System.Net.Sockets;
using Net;

namespace SampleGame;

/// <summary>Result codes the game tells apart, and the texts the player sees for them.</summary>
internal static class GameErrors
{
    public const int AccountNameTaken = 200004;
    public const int AccountInfoInvalid = 200005;
    public const int TooManyRequests = 200006;
    public const int SaveFailed = 200007;
    public const int RequestInvalid = 200020;
    public const int NotEnoughStamina = 200021;
    public const int LevelNotStarted = 200022;
    public const int LevelLocked = 200023;
    public const int NotSupported = 200029;
    public const int KickedByOtherLogin = 200030;
    public const int KickedByServer = 200031;

    /// <summary>The code of an answer that is not of the expected type.</summary>
    public const int UnexpectedAnswer = ErrorCore.ERR_RpcFail;

    /// <summary>The longest part of a server's own text that is written to the log, in half-width characters.</summary>
    public const int ServerMessageWidth = 60;

    /// <summary>What the player is told when a server refuses a request with one of these codes.</summary>
    public static readonly IReadOnlyDictionary<int, string> Refusals = new Dictionary<int, string>
    {
        [ErrorCode.ERR_NetWorkError] = "服务器网络异常，请稍后再试",
        [ErrorCode.ERR_LoginInfoError] = "账号信息有误或已失效",
        [ErrorCode.ERR_VersionMatchError] = "客户端版本与服务器不一致，请更新游戏",
        [AccountNameTaken] = "账号名已被占用",
        [AccountInfoInvalid] = "账号名需1到32个字且不含空格，密码需6到128个字符",
        [TooManyRequests] = "操作过于频繁，请稍后再试",
        [SaveFailed] = "服务器暂时无法保存，请稍后再试",
        [RequestInvalid] = "请求无效",
        [NotEnoughStamina] = "体力不足",
        [LevelNotStarted] = "关卡尚未开始",
        [LevelLocked] = "关卡尚未解锁",
        [NotSupported] = "服务器不支持这项操作",
    };

    /// <summary>What the player is told when a secure connection could not be made or broke, by its error code.</summary>
    public static readonly IReadOnlyDictionary<int, string> SecureConnectionFailures = new Dictionary<int, string>
    {
        [ErrorCore.ERR_TlsCertificateRejected] = "服务器的证书未通过验证，已中止连接",
        [ErrorCore.ERR_TlsHandshakeFailed] = "无法与服务器建立安全连接",
        [ErrorCore.ERR_TlsHandshakeTimeout] = "与服务器建立安全连接超时",
        [ErrorCore.ERR_TlsStreamError] = "安全连接收到了被篡改的数据，连接已中断",
    };

    /// <summary>What the player is told when the gate removes them, by the kick's reason.</summary>
    public static readonly IReadOnlyDictionary<int, string> Kicks = new Dictionary<int, string>
    {
        [KickedByOtherLogin] = "账号已在其他设备登录",
        [KickedByServer] = "你已被服务器请出游戏",
    };

    /// <summary>
    /// What the player is told about a failed request: the game's own text for what happened and its
    /// code. The server's own text (in the server's language) goes to the log only.
    /// </summary>
    public static string Describe(GameException e)
    {
        var code = e.Code;
        var text = e.Failure switch
        {
            GameFailure.Refused => Refusals.GetValueOrDefault(code) ?? $"请求被服务器拒绝（{code}）",
            GameFailure.ServerError => $"服务器出错了（{code}），请稍后再试",
            GameFailure.TimedOut => "服务器没有响应，请稍后再试",
            GameFailure.ConnectionLost => SecureConnectionFailures.GetValueOrDefault(code) is { } secure ? $"{secure}（{code}）"
                : IsConnectFailure(code) ? $"无法连接服务器（{code}）" : $"与服务器的连接中断了（{code}）",
            GameFailure.Disconnected => Kicks.GetValueOrDefault(code) ?? $"服务器断开了连接（{code}）",
            _ => "服务器的回应无法识别",
        };
        return text;
    }

    /// <summary>What the player is told when the gate removes them.</summary>
    public static string DescribeKick(int reason) => Kicks.GetValueOrDefault(reason) ?? $"你已被踢下线（{reason}）";

    /// <summary>Socket errors of a connection that never came up (rather than one that broke).</summary>
    private static bool IsConnectFailure(int code) => code is (int)SocketError.ConnectionRefused or (int)SocketError.HostUnreachable
        or (int)SocketError.NetworkUnreachable or (int)SocketError.TimedOut or (int)SocketError.HostNotFound or (int)SocketError.AddressNotAvailable;
}
