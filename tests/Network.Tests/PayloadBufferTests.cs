using System.Net;
using System.Net.Sockets;

namespace Net.Tests;

/// <summary>
/// The buffers a channel reuses from one message to the next (the encode buffer of its sends, the
/// packet stream and the pooled bytes of large packets it receives) never show a previous payload.
/// </summary>
public class PayloadBufferTests
{
    [Theory]
    [InlineData(new[] { 20000, 10, 3000 })]
    [InlineData(new[] { 10, 60000, 5, 60000 })]
    [InlineData(new[] { 0, 9000, 8000 })]
    public void EachSendCarriesExactlyItsOwnEncoding(int[] textLengths)
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var client = host.AddClient();
        var (session, peer) = Peers.Connect(host, client, server);

        for (var i = 0; i < textLengths.Length; i++)
        {
            var note = new C2T_Note { Text = new string((char)('a' + i), textLengths[i]) };
            session.Send(note);
            var frame = default((ushort Opcode, byte[] Body));
            host.RunUntil(() => peer.TryTake(out frame), $"note {i} at the peer");

            Assert.Equal(TestOpcode.C2T_Note, frame.Opcode);
            Assert.Equal(ProtobufHelper.ToBytes(note), frame.Body);
        }
    }

    /// <summary>
    /// Answers of mixed sizes, each split where the peer writes it in two parts (the second written
    /// once the client holds the first): a large answer after a larger one, and a small one after a
    /// large one, decode to their own text alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30000, 100, 20000 }, 1)]
    [InlineData(new[] { 30000, 100, 20000 }, 9000)]
    [InlineData(new[] { 17000, 16000, 40000, 17000 }, 16390)]
    [InlineData(new[] { 50, 60000, 50 }, 3)]
    public void AnswersSplitAcrossReadsDecodeToTheirOwnPayloadAlone(int[] textLengths, int splitAt)
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var client = host.AddClient();
        var (session, peer) = Peers.Connect(host, client, server);
        var channel = ((TService)client.Service!).Get(session.Id)!;

        for (var i = 0; i < textLengths.Length; i++)
        {
            var call = CallResult.Observe(session.Call(new C2T_Echo()));
            var rpcId = Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90);
            var text = new string((char)('A' + i), textLengths[i]);
            var reply = Peers.EchoReply(rpcId, 0, text);
            var split = Math.Min(splitAt, reply.Length - 1);

            peer.Send(reply[..split]);
            // The parser takes the 2-byte size field off the buffer as soon as it is whole.
            var held = split < 2 ? split : split - 2;
            host.RunUntil(() => channel.Inbox.Buffered == held, $"the first {split} bytes of answer {i} to be read");
            Assert.False(call.Done);
            peer.Send(reply[split..]);
            host.RunUntil(() => call.Done, $"answer {i}");

            Assert.Null(call.Error);
            Assert.Equal(text, ((T2C_Echo)call.Response!).Text);
        }
    }

    /// <summary>
    /// A spinning loop writes its sends directly; once the peer's window is full the rest waits for
    /// the socket, and when the peer reads again every message arrives whole and in order.
    /// </summary>
    [Fact]
    public void SendsThatMeetAFullWindowWaitAndArriveWholeAndInOrder()
    {
        using var host = new NetTestHost();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var client = host.AddClient();
            var service = (TService)client.Service!;
            var session = client.Create((IPEndPoint)listener.LocalEndpoint);
            var accept = listener.AcceptSocketAsync();
            host.RunUntil(() => accept.IsCompleted, "the peer to accept");
            using var socket = accept.Result;
            var channel = service.Get(session.Id)!;

            var sent = 0;
            while (channel.Outbox.Length == 0)
            {
                Assert.True(sent < 4000, "16 MB were written without the peer reading and the window never filled");
                session.Send(new C2T_Note { Text = $"{sent:D6}" + new string('x', 4000) });
                sent++;
                host.RunFrames(1);
            }

            using var peer = RawPeer.FromSocket(socket);
            var texts = new List<string>();
            host.RunUntil(() =>
            {
                while (peer.TryTake(out var frame))
                {
                    texts.Add(Wire.StringField(Wire.Fields(frame.Body), 1)!);
                }

                return texts.Count == sent;
            }, $"all {sent} notes at the peer");

            Assert.Equal(Enumerable.Range(0, sent).Select(i => $"{i:D6}" + new string('x', 4000)), texts);
            Assert.False(session.IsDisposed);
        }
        finally
        {
            listener.Stop();
        }
    }
}
