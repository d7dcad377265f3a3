using Net;

namespace SampleGame;

/// <summary>Result codes the game tells apart, and the texts the player sees for them.</summary>
internal static class GameErrors
{
    public const int AccountNameTaken = 200004;
    public const int NotEnoughStamina = 200021;
    public const int LevelLocked = 200023;
    public const int KickedByOtherLogin = 200030;
    public const int KickedByServer = 200031;

    /// <summary>The code of an answer that is not of the expected type.</summary>
    public const int UnexpectedAnswer = ErrorCore.ERR_RpcFail;

    /// <summary>What the player is told about a failed request.</summary>
    public static string Describe(int code) => code switch
    {
        ErrorCode.ERR_LoginInfoError => "账号信息有误，请重新登录",
        ErrorCode.ERR_VersionMatchError => "客户端版本与服务器不一致，请更新游戏",
        NotEnoughStamina => "体力不足",
        LevelLocked => "关卡尚未解锁",
        ErrorCore.ERR_Cancel => "服务器没有响应，请稍后再试",
        ErrorCore.ERR_TlsCertificateRejected => "服务器的证书未通过验证，已中止连接",
        ErrorCore.ERR_TlsHandshakeFailed or ErrorCore.ERR_TlsHandshakeTimeout or ErrorCore.ERR_TlsStreamError => $"无法建立安全连接（{code}）",
        UnexpectedAnswer => "服务器的回应无法识别",
        > ErrorCore.ERR_Exception => $"请求被服务器拒绝（{code}）",
        _ => $"无法连接服务器（{code}）",
    };

    /// <summary>What the player is told when the gate removes them.</summary>
    public static string DescribeKick(int reason) => reason switch
    {
        KickedByOtherLogin => "账号已在其他设备登录",
        KickedByServer => "你已被服务器请出游戏",
        _ => $"你已被踢下线（{reason}）",
    };
}
