namespace Net.Tests;

public sealed class PolledReceiveTests
{
    /// <summary>
    /// A spinning loop reads its connections with non-blocking reads on the main thread; a paced one
    /// waits for socket completions. Either way an answer arrives and a peer that leaves is noticed.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(60, false)]
    public void AnswersArriveAndAPeerThatLeavesIsNoticedWhetherTheLoopPollsOrWaits(int frameRate, bool polls)
    {
        using var host = new NetTestHost(frameRate);
        using var server = new RawServer();
        var client = host.AddClient();
        Assert.Equal(polls, ((TService)client.Service!).Polls is not null);
        var (session, peer) = Peers.Connect(host, client, server);

        for (var i = 0; i < 3; i++)
        {
            var call = CallResult.Observe(session.Call(new C2T_Echo()));
            var rpcId = Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90);
            peer.Send(Peers.EchoReply(rpcId, 0, $"answer {i}"));
            host.RunUntil(() => call.Done, "the answer");
            Assert.Equal($"answer {i}", ((T2C_Echo)call.Response!).Text);
        }

        peer.Shutdown();
        host.RunUntil(() => session.IsDisposed, "the session to notice the peer left");
        Assert.Equal(ErrorCore.ERR_PeerDisconnect, session.Error);
    }
}
