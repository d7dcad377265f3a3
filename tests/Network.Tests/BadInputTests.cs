using System.Net;
using Engine;

namespace Net.Tests;

public class BadInputTests
{
    public static TheoryData<string, byte[], int, string> Garbage => new()
    {
        { "port-scanner probe of zeros", new byte[16], ErrorCore.ERR_SocketError, "recv packet size error, 可能是外网探测端口: 0" },
        { "size 0", [0, 0], ErrorCore.ERR_SocketError, "recv packet size error, 可能是外网探测端口: 0" },
        { "size 1", [1, 0, 0xAA], ErrorCore.ERR_SocketError, "recv packet size error, 可能是外网探测端口: 1" },
        { "unknown opcode", Wire.Frame(18999, [8, 1]), ErrorCore.ERR_PacketParserError, "opcode : 18999 未映射有效消息！" },
        { "truncated body", Wire.Frame(TestOpcode.T2C_Echo, [0x0A, 100, (byte)'a']), ErrorCore.ERR_PacketParserError, "T2C_Echo" },
        { "undecodable body", Wire.Frame(TestOpcode.T2C_Push, [0x0F, 0x01]), ErrorCore.ERR_PacketParserError, "T2C_Push" },
        { "unencodable opcode", Wire.Frame(ushort.MaxValue, []), ErrorCore.ERR_PacketParserError, "client no message: 65535" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void GarbageClosesOnlyItsChannelWithItsErrorCode(string kind, byte[] bytes, int expected, string logged)
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var client = host.AddClient();
        var (victim, victimPeer) = Peers.Connect(host, client, server);
        var (bystander, bystanderPeer) = Peers.Connect(host, client, server);
        var pending = CallResult.Observe(victim.Call(new C2T_Echo()));

        victimPeer.Send(bytes);
        host.RunUntil(() => victim.IsDisposed, kind);

        Assert.Equal(expected, victim.Error);
        Assert.Equal(expected, Assert.IsType<RpcException>(pending.Error).Error);
        Assert.True(host.Logged(LogLevel.Error, logged), $"the log names the fault ({logged})");
        host.RunUntil(() => victimPeer.Closed, "the victim's connection to close");
        Assert.Null(client.GetSession(victim.Id));

        var call = CallResult.Observe(bystander.Call(new C2T_Echo()));
        var rpcId = Wire.VarintField(Peers.NextFrame(host, bystanderPeer).Fields, 90);
        bystanderPeer.Send(Peers.EchoReply(rpcId, 0, "still here"));
        host.RunUntil(() => call.Done, "the bystander's call");
        Assert.Equal("still here", ((T2C_Echo)call.Response!).Text);
    }

    [Theory]
    [InlineData(0x000FFFF1, true)]
    [InlineData(-1, true)]
    [InlineData(1, true)]
    [InlineData(0x000FFFF0, false)]
    public void InnerSizeAboveLimitClosesTheChannel(int size, bool closes)
    {
        using var host = new NetTestHost();
        using var service = new RecordingService(ServiceType.Inner);
        var (peer, id) = service.Connect(host);
        using var _ = peer;

        peer.Send(BitConverter.GetBytes(size));
        host.RunUntil(() => service.Errors.Count > 0 || peer.BytesReceived > 0 || !closes, "the outcome");
        host.RunFrames(10);

        if (closes)
        {
            Assert.Equal([(id, ErrorCore.ERR_SocketError)], service.Errors);
            Assert.Null(service.Service.Get(id));
        }
        else
        {
            Assert.Empty(service.Errors);
            Assert.NotNull(service.Service.Get(id));
        }
    }

    [Fact]
    public void FloodOfSmallPacketsIsDeliveredInOrderAndTheSessionGoesOn()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        var values = new List<int>();
        void Listener(Session _, T2C_Push push) => values.Add(push.Value);
        MessageHandler.ListenSignal<T2C_Push>(Listener);
        try
        {
            const int count = 20000;
            peer.Send(Wire.Concat(Enumerable.Range(0, count).Select(i => Wire.Frame(TestOpcode.T2C_Push, new Wire.Body().Varint(1, i).ToArray())).ToArray()));
            host.RunUntil(() => values.Count == count, "every push");

            Assert.Equal(Enumerable.Range(0, count), values);
            var call = CallResult.Observe(session.Call(new C2T_Echo()));
            peer.Send(Peers.EchoReply(Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90)));
            host.RunUntil(() => call.Done, "a call after the flood");
            Assert.Null(call.Error);
        }
        finally
        {
            MessageHandler.RemoveSignal<T2C_Push>(Listener);
        }
    }

    [Fact]
    public void PushWithoutHandlerAndAnswerWithoutCallAreDroppedWithoutClosing()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);

        peer.Send(Wire.Frame(TestOpcode.T2C_Sample, new Wire.Body().Varint(1, 5).ToArray()));
        peer.Send(Peers.EchoReply(987654));
        var call = CallResult.Observe(session.Call(new C2T_Echo()));
        peer.Send(Peers.EchoReply(Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90), 0, "ok"));
        host.RunUntil(() => call.Done, "the call");

        Assert.Equal("ok", ((T2C_Echo)call.Response!).Text);
        Assert.True(host.Logged(LogLevel.Error, "消息没有处理: 19004 {\"A\":5"));
        Assert.False(session.IsDisposed);
    }

    [Fact]
    public void ThrowingListenerIsLoggedAndTheConnectionGoesOn()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        var seen = new List<int>();
        void Thrower(Session _, T2C_Push push)
        {
            seen.Add(push.Value);
            if (push.Value == 1)
            {
                throw new InvalidOperationException("listener fault");
            }
        }

        void After(Session _, T2C_Push push) => seen.Add(-push.Value);
        MessageHandler.ListenSignal<T2C_Push>(Thrower);
        MessageHandler.ListenSignal<T2C_Push>(After);
        try
        {
            peer.Send(Wire.Frame(TestOpcode.T2C_Push, new Wire.Body().Varint(1, 1).ToArray()));
            peer.Send(Wire.Frame(TestOpcode.T2C_Push, new Wire.Body().Varint(1, 2).ToArray()));
            host.RunUntil(() => seen.Count == 3, "both pushes");

            Assert.Equal([1, 2, -2], seen);
            Assert.True(host.Logged(LogLevel.Error, "listener fault"));
            Assert.False(session.IsDisposed);
        }
        finally
        {
            MessageHandler.RemoveSignal<T2C_Push>(Thrower);
            MessageHandler.RemoveSignal<T2C_Push>(After);
        }
    }
}
