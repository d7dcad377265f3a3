/*
 * Tests Session's calls and sends from the client side, with a plain socket as the server. The
 * usual path is Peers.Connect, then session.Call wrapped in CallResult.Observe, then
 * Peers.NextFrame to read the call number from field 90, then a hand-encoded reply carrying that
 * number. Incoming frames are handled only while the host runs frames, so RunUntil stands between
 * a reply and its assertions. Where an assertion follows Cancel, OnRead or Dispose directly, the
 * test also requires the call to end inside that method.
 */
using Engine;

namespace Net.Tests;

public class SessionTests
{
    [Fact]
    public void CallNumbersComeFromOneCounterSharedBySessions()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var client = host.AddClient();
        var (first, firstPeer) = Peers.Connect(host, client, server);
        var (second, secondPeer) = Peers.Connect(host, client, server);
        // Read as a baseline because the counter is static and other tests move it. The number
        // goes up before it is used, so the next call carries start + 1.
        var start = Session.RpcId;

        first.Call(new C2T_Echo());
        second.Call(new C2T_Echo());
        first.Call(new C2T_Echo());

        // Calls alternate between the sessions, so the first peer sees start + 1 and start + 3 and
        // the second start + 2. A counter per session would give the second peer a different
        // number.
        Assert.Equal(start + 1, Wire.VarintField(Peers.NextFrame(host, firstPeer).Fields, 90));
        Assert.Equal(start + 2, Wire.VarintField(Peers.NextFrame(host, secondPeer).Fields, 90));
        Assert.Equal(start + 3, Wire.VarintField(Peers.NextFrame(host, firstPeer).Fields, 90));
    }

    /// <summary>
    /// The cases show that the sign does not decide: -1 comes back as a response while -2 throws.
    /// ERR_Cancel has to stay on the response side, since a cancelled call also ends with a
    /// response carrying that code.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(ErrorCode.ERR_NetWorkError, false)]
    [InlineData(ErrorCore.ERR_Cancel, false)]
    [InlineData(1, true)]
    [InlineData(-2, true)]
    [InlineData(ErrorCore.ERR_Exception, true)]
    [InlineData(ErrorCore.ERR_PacketParserError, true)]
    public void ResponseErrorDecidesBetweenResultAndFailure(int error, bool fails)
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);

        var call = CallResult.Observe(session.Call(new C2T_Echo { Text = "x" }));
        var rpcId = Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90);
        peer.Send(Peers.EchoReply(rpcId, error, "answer"));
        host.RunUntil(() => call.Done, "the call to end");

        if (fails)
        {
            var failure = Assert.IsType<RpcException>(call.Error);
            Assert.Equal(error, failure.Error);
            Assert.Contains("Rpc error, request: ", failure.Message);
        }
        else
        {
            Assert.Null(call.Error);
            Assert.Equal(error, call.Response!.Error);
            Assert.Equal("answer", ((T2C_Echo)call.Response).Text);
        }

        // An error in a response ends that call only; the connection stays usable.
        Assert.False(session.IsDisposed);
    }

    /// <summary>
    /// The reply matches the pending call by number but has the wrong type. The caller gets
    /// ERR_RpcFail in each case, so a carried 5 does not show up as the failure's error.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(ErrorCode.ERR_LoginInfoError)]
    public void AnAnswerOfAnotherTypeFailsTheCallAsAnRpcFailureWhateverErrorItCarries(int error)
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);

        var call = CallResult.Observe(session.Call(new C2T_Echo { Text = "x" }));
        var rpcId = Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90);
        var body = new Wire.Body().Varint(90, rpcId);
        // Zero is left off the wire, as in Peers.EchoReply, so the first case tests a reply with
        // no error field at all.
        if (error != 0)
        {
            body.Varint(91, error);
        }

        peer.Send(TestOpcode.T2C_Login, body);
        host.RunUntil(() => call.Done, "the call to end");

        var failure = Assert.IsType<RpcException>(call.Error);
        Assert.Equal(ErrorCore.ERR_RpcFail, failure.Error);
        Assert.Contains("C2T_Echo answered by T2C_Login", failure.Message);
        Assert.False(session.IsDisposed);
    }

    /// <summary>
    /// Calls OnRead directly, without a reply from the peer, to pin its return value: true only
    /// when a pending call takes the response.
    /// </summary>
    [Fact]
    public void OnReadTellsWhetherACallWaitedForTheResponse()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        Assert.True(OpcodeManager.TryGetOpcode(typeof(T2C_Echo), out var opcode));

        var call = CallResult.Observe(session.Call(new C2T_Echo { Text = "x" }));
        var rpcId = (int)Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90);

        // No call waits under rpcId + 1000, so the response is turned away and the real call stays
        // pending.
        Assert.False(session.OnRead(opcode, new T2C_Echo { RpcId = rpcId + 1000 }));
        Assert.False(call.Done);
        Assert.True(session.OnRead(opcode, new T2C_Echo { RpcId = rpcId, Text = "answer" }));
        Assert.True(call.Done);
        Assert.Equal("answer", ((T2C_Echo)call.Response!).Text);
        // The first match removed the pending entry, so the same number finds nothing the second
        // time.
        Assert.False(session.OnRead(opcode, new T2C_Echo { RpcId = rpcId }));
    }

    [Fact]
    public void CancelledCallEndsWithCancelResponseAndLateResponseIsDropped()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        var token = new NetCancellationToken();

        var call = CallResult.Observe(session.Call(new C2T_Echo(), token));
        var rpcId = Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90);
        // Cancel completes the call before it returns, so no frames are run before the assertions.
        token.Cancel();

        Assert.True(call.Done);
        Assert.Null(call.Error);
        // The cancel response is an instance of the request's own response type, so callers can
        // cast it as they would a real answer.
        Assert.IsType<T2C_Echo>(call.Response);
        Assert.Equal(ErrorCore.ERR_Cancel, call.Response!.Error);
        Assert.Empty(session.requestCallbacks);

        // The late answer finds no pending call; the session goes on and the next call works.
        peer.Send(Peers.EchoReply(rpcId, 0, "late"));
        // The late reply was sent first on the same TCP stream, so once this call is answered the
        // late one has already been handled. Resumed still being 1 then proves it did not wake the
        // cancelled call again.
        var next = CallResult.Observe(session.Call(new C2T_Echo()));
        var nextId = Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90);
        peer.Send(Peers.EchoReply(nextId, 0, "next"));
        host.RunUntil(() => next.Done, "the next call");
        Assert.Equal("next", ((T2C_Echo)next.Response!).Text);
        Assert.Equal(1, call.Resumed);
    }

    [Fact]
    public void ResponseBeforeCancellationLeavesTokenWithoutAction()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        var token = new NetCancellationToken();

        var call = CallResult.Observe(session.Call(new C2T_Echo(), token));
        peer.Send(Peers.EchoReply(Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90), 0, "first"));
        host.RunUntil(() => call.Done, "the response");
        token.Cancel();

        Assert.Equal("first", ((T2C_Echo)call.Response!).Text);
        Assert.Equal(1, call.Resumed);
        // A token cancelled after the answer has nothing left to run, and the finished call is not
        // resumed twice.
        Assert.Equal(0, token.ActionCount);
    }

    /// <summary>
    /// Cancel is never called here, so the drop from 2 actions to 0 comes from the calls ending.
    /// Without that, a token kept for a long time would gather an action for each call made with
    /// it.
    /// </summary>
    [Fact]
    public void EndedCallsTakeTheirCancelActionOffALongLivedToken()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        var token = new NetCancellationToken();
        var answered = CallResult.Observe(session.Call(new C2T_Echo(), token));
        var failed = CallResult.Observe(session.Call(new C2T_Echo(), token));
        Assert.Equal(2, token.ActionCount);

        // Frames arrive in the order of the calls: the first belongs to answered and the second to
        // failed. Both ways of ending must release the token.
        peer.Send(Peers.EchoReply(Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90), 0, "ok"));
        peer.Send(Peers.EchoReply(Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90), 1, "refused"));
        host.RunUntil(() => answered.Done && failed.Done, "both answers");

        Assert.Equal(0, token.ActionCount);
        Assert.IsType<RpcException>(failed.Error);
    }

    [Fact]
    public void DisposalCancellingASharedTokenLeavesOtherSessionsCallsIntact()
    {
        // Game code that shares one token across calls and cancels it when one of them fails: the
        // disposal's walk resumes the first call, whose handler completes the second through the
        // token; that second task is read and back in the pool before the walk reaches its entry.
        using var host = new NetTestHost();
        using var server = new RawServer();
        var client = host.AddClient();
        var (doomed, _) = Peers.Connect(host, client, server);
        var (healthy, healthyPeer) = Peers.Connect(host, client, server);
        // Empties the static task pool, so that tasks found in it later were returned during this
        // test and a spoiled one is soon reused.
        while (NetTask<IResponse>.IdleCount > 0)
        {
            NetTask<IResponse>.Create(true);
        }

        var token = new NetCancellationToken();
        Exception? firstError = null;
        async NetVoid FirstCancelsTheRestOnFailure()
        {
            try
            {
                await doomed.Call(new C2T_Echo { Text = "q1" }, token);
            }
            catch (RpcException e)
            {
                firstError = e;
                token.Cancel();
            }
        }

        // Must start before the second call: it runs up to its await at once, which registers q1
        // ahead of q2 on the doomed session.
        FirstCancelsTheRestOnFailure().Coroutine();
        var second = CallResult.Observe(doomed.Call(new C2T_Echo { Text = "q2" }, token));

        doomed.Dispose();

        Assert.IsType<RpcException>(firstError);
        // The token reached the second call before the disposal did, so it ends with a cancel
        // response and not with an RpcException.
        Assert.Null(second.Error);
        Assert.Equal(ErrorCore.ERR_Cancel, second.Response!.Error);
        Assert.Equal(1, second.Resumed);

        // More calls than the pool now holds, so a task the walk spoiled would reach one of them.
        var calls = new List<CallResult>();
        for (var i = 0; i < 6; i++)
        {
            // q1 and q2 were used on the doomed session, so these texts run from q3 to q8.
            calls.Add(CallResult.Observe(healthy.Call(new C2T_Echo { Text = $"q{i + 3}" })));
        }

        // Nothing has been answered yet, so a call already done here would have received a
        // completion meant for an older use of its task.
        Assert.All(calls, c => Assert.False(c.Done));
        for (var i = 0; i < calls.Count; i++)
        {
            var frame = Peers.NextFrame(host, healthyPeer);
            // Each answer repeats its request's text, so a response delivered to the wrong call
            // shows up in the comparison below.
            healthyPeer.Send(Peers.EchoReply(Wire.VarintField(frame.Fields, 90), 0, $"answer to {Wire.StringField(frame.Fields, 1)}"));
        }

        host.RunUntil(() => calls.TrueForAll(c => c.Done), "the healthy session's answers");
        for (var i = 0; i < calls.Count; i++)
        {
            Assert.Null(calls[i].Error);
            Assert.Equal($"answer to q{i + 3}", ((T2C_Echo)calls[i].Response!).Text);
            Assert.Equal(1, calls[i].Resumed);
        }
    }

    [Fact]
    public void DisposingFailsEveryPendingCallThenLogsOnce()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, _) = Peers.Connect(host, host.AddClient(), server);
        var calls = Enumerable.Range(0, 3).Select(_ => CallResult.Observe(session.Call(new C2T_Echo()))).ToList();
        // Kept before disposal, because a disposed session is reported under id 0, as
        // SendingOnDisposedSessionReportsMissingChannel shows.
        var id = session.Id;

        session.Dispose();
        // The second call must do nothing: each call is resumed once and a single dispose line is
        // logged.
        session.Dispose();

        Assert.All(calls, c =>
        {
            var failure = Assert.IsType<RpcException>(c.Error);
            // The failure carries the session's Error, which is still 0 as nothing set it.
            Assert.Equal(0, failure.Error);
            Assert.Contains($"session dispose: {id} - ", failure.Message);
            Assert.Equal(1, c.Resumed);
        });
        Assert.Empty(session.requestCallbacks);
        Assert.Single(host.Log, l => l.Text.StartsWith($"session dispose: {session.RemoteAddress} id: {id} ErrorCode: 0, please see ErrorCode!", StringComparison.Ordinal));
    }

    [Fact]
    public void CallOnDisposedSessionFailsAtOnceWithSessionError()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, _) = Peers.Connect(host, host.AddClient(), server);
        // Set before disposal so that the later call has a distinct code to report.
        session.Error = ErrorCore.ERR_PeerDisconnect;
        session.Dispose();

        var call = CallResult.Observe(session.Call(new C2T_Echo()));

        // Done without running a frame: the call is refused at once and never enters
        // requestCallbacks, where no answer could end it.
        Assert.True(call.Done);
        Assert.Equal(ErrorCore.ERR_PeerDisconnect, Assert.IsType<RpcException>(call.Error).Error);
        Assert.Empty(session.requestCallbacks);
    }

    [Fact]
    public void OversizeOuterMessageIsRefusedBeforeAnythingIsBuffered()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);

        // Opcode (2) + tag (1) + length (3) + text: 65,536 bytes of opcode and body, one too many.
        var tooBig = new C2T_Note { Text = new string('a', 65530) };
        var error = Assert.Throws<InvalidOperationException>(() => session.Send(tooBig));
        // Send throws to its caller, while Call delivers the exception through its task and leaves
        // no pending entry behind.
        var call = CallResult.Observe(session.Call(new C2T_Echo { Text = new string('b', 65530) }));
        // One character fewer gives 2 + 1 + 3 + 65,529 = 65,535, the largest size a two-byte
        // length prefix can hold.
        var fits = new C2T_Note { Text = new string('c', 65529) };
        session.Send(fits);

        Assert.Contains("opcode 19008", error.Message);
        Assert.Contains("65535", error.Message);
        Assert.IsType<InvalidOperationException>(call.Error);
        Assert.Empty(session.requestCallbacks);
        // The first frame to arrive is the one that fits, so no bytes of the refused messages went
        // out ahead of it.
        var frame = Peers.NextFrame(host, peer);
        Assert.Equal(TestOpcode.C2T_Note, frame.Opcode);
        Assert.Equal(fits.Text, Wire.StringField(frame.Fields, 1));
        Assert.False(session.IsDisposed);
    }

    [Fact]
    public void MessageWithoutOpcodeRaisesBeforeSending()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);

        var error = Assert.Throws<InvalidOperationException>(() => session.Send(new T2C_NoOpcode()));
        // Arriving as the first frame, this shows that the failed send wrote nothing and left the
        // session working.
        session.Send(new C2T_Note { Text = "after" });

        Assert.Equal("消息 T2C_NoOpcode 未指定 opcode !", error.Message);
        Assert.Equal("after", Wire.StringField(Peers.NextFrame(host, peer).Fields, 1));
    }

    [Fact]
    public void SendingOnDisposedSessionReportsMissingChannel()
    {
        using var host = new NetTestHost();
        var client = host.AddClient();
        var session = client.Create(NetworkHelper.ToIPEndPoint("127.0.0.1:9"));
        var errors = new List<(long, int)>();
        // Subscribed before Dispose, so the single expected entry also shows that disposal itself
        // reports no error here.
        client.Service!.ErrorCallback += (id, error) => errors.Add((id, error));
        session.Dispose();

        session.Send(new C2T_Note());

        // The send does not throw. It is reported through the callback, with id 0 because the
        // session is already disposed.
        Assert.Equal([(0L, ErrorCore.ERR_SendMessageNotFoundTChannel)], errors);
    }
}
