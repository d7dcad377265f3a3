/*
 * Checks the text a player reads for request failures and for kicks. The table feeds one theory,
 * which builds a GameException from each row and compares the result of GameErrors.Describe, while
 * DescribeKick is checked with its own small set of reasons. Known codes have a fixed sentence;
 * other codes fall back to a general sentence for the kind of failure, with the number in
 * brackets.
 */
using System.Net.Sockets;
using Net;

namespace SampleGame.Tests;

/// <summary>What the player reads for each way a request can fail.</summary>
public sealed class GameErrorsTests
{
    /// <summary>
    /// Each row holds the failure kind by name, the code, the server's own message or null, and the
    /// expected text. The kind matters as much as the code: 200001 reads as a refusal when the
    /// server sent it, but as no response when the request timed out. Rows that carry a server
    /// message expect the game's text all the same.
    /// </summary>
    public static TheoryData<string, int, string?, string> Texts => new()
    {
        { nameof(GameFailure.Refused), ErrorCode.ERR_LoginInfoError, null, "账号信息有误或已失效" },
        { nameof(GameFailure.Refused), ErrorCode.ERR_LoginInfoError, "Wrong account name or password.", "账号信息有误或已失效" },
        { nameof(GameFailure.Refused), ErrorCode.ERR_VersionMatchError, null, "客户端版本与服务器不一致，请更新游戏" },
        { nameof(GameFailure.Refused), ErrorCode.ERR_NetWorkError, null, "服务器网络异常，请稍后再试" },
        { nameof(GameFailure.Refused), GameErrors.AccountNameTaken, null, "账号名已被占用" },
        { nameof(GameFailure.Refused), GameErrors.AccountInfoInvalid, null, "账号名需1到32个字且不含空格，密码需6到128个字符" },
        { nameof(GameFailure.Refused), GameErrors.SaveFailed, "The server could not save the new account; try again later.", "服务器暂时无法保存，请稍后再试" },
        { nameof(GameFailure.Refused), GameErrors.TooManyRequests, "Too many registrations from this address; try again later.", "操作过于频繁，请稍后再试" },
        { nameof(GameFailure.Refused), GameErrors.RequestInvalid, null, "请求无效" },
        { nameof(GameFailure.Refused), GameErrors.NotEnoughStamina, null, "体力不足" },
        { nameof(GameFailure.Refused), GameErrors.LevelNotStarted, null, "关卡尚未开始" },
        { nameof(GameFailure.Refused), GameErrors.LevelLocked, null, "关卡尚未解锁" },
        { nameof(GameFailure.Refused), GameErrors.NotSupported, null, "服务器不支持这项操作" },
        { nameof(GameFailure.Refused), 200777, "   ", "请求被服务器拒绝（200777）" },
        // The server's own 200001 is a refusal it sent, not a missing answer.
        { nameof(GameFailure.Refused), ErrorCore.ERR_Cancel, null, "请求被服务器拒绝（200001）" },
        { nameof(GameFailure.ServerError), 5, null, "服务器出错了（5），请稍后再试" },
        { nameof(GameFailure.ServerError), -1, "db down", "服务器出错了（-1），请稍后再试" },
        { nameof(GameFailure.TimedOut), ErrorCore.ERR_Cancel, null, "服务器没有响应，请稍后再试" },
        { nameof(GameFailure.ConnectionLost), (int)SocketError.ConnectionRefused, null, "无法连接服务器（10061）" },
        { nameof(GameFailure.ConnectionLost), ErrorCore.ERR_PeerDisconnect, null, "与服务器的连接中断了（100208）" },
        { nameof(GameFailure.ConnectionLost), ErrorCore.ERR_TlsCertificateRejected, null, "服务器的证书未通过验证，已中止连接（100241）" },
        { nameof(GameFailure.ConnectionLost), ErrorCore.ERR_TlsHandshakeFailed, null, "无法与服务器建立安全连接（100240）" },
        { nameof(GameFailure.ConnectionLost), ErrorCore.ERR_TlsHandshakeTimeout, null, "与服务器建立安全连接超时（100242）" },
        { nameof(GameFailure.ConnectionLost), ErrorCore.ERR_TlsStreamError, null, "安全连接收到了被篡改的数据，连接已中断（100243）" },
        { nameof(GameFailure.Disconnected), 4242, null, "服务器断开了连接（4242）" },
        { nameof(GameFailure.Disconnected), GameErrors.KickedByServer, null, "你已被服务器请出游戏" },
        { nameof(GameFailure.UnexpectedAnswer), GameErrors.UnexpectedAnswer, null, "服务器的回应无法识别" },
    };

    /// <summary>
    /// The kind arrives as a string and is parsed back into the enum, so a row whose name is not a
    /// member fails with an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void EachFailureReadsWhatHappened(string failure, int code, string? serverMessage, string expected) =>
        Assert.Equal(expected, GameErrors.Describe(new GameException(Enum.Parse<GameFailure>(failure), code, "log text", serverMessage)));

    [Fact]
    public void AServersOwnTextIsNeverShownOnlyTheGamesTextForItsCode()
    {
        // The message is made awkward on purpose, with a line break and 500 extra characters, so
        // that any part of it leaking into the result breaks the exact comparison.
        var text = GameErrors.Describe(new GameException(GameFailure.Refused, GameErrors.NotEnoughStamina, "log", "Starting a level costs 5 stamina.\nline two" + new string('x', 500)));

        Assert.Equal("体力不足", text);
    }

    /// <summary>
    /// The first two reasons have their own sentences; 7 is unknown and shows the fallback with its
    /// number.
    /// </summary>
    [Theory]
    [InlineData(GameErrors.KickedByOtherLogin, "账号已在其他设备登录")]
    [InlineData(GameErrors.KickedByServer, "你已被服务器请出游戏")]
    [InlineData(7, "你已被踢下线（7）")]
    public void KicksReadTheirReason(int reason, string expected) => Assert.Equal(expected, GameErrors.DescribeKick(reason));
}
