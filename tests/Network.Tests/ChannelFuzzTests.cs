using System.Net;

namespace Net.Tests;

public class ChannelFuzzTests
{
    private static readonly int[] ChannelErrors = [ErrorCore.ERR_SocketError, ErrorCore.ERR_PacketParserError];

    [Fact]
    public void RandomAndMutatedStreamsNeverEscapeTheChannel()
    {
        using var host = new NetTestHost();
        var client = host.AddClient();
        var service = (TService)client.Service!;
        var random = new Random(20240611);
        var valid = ValidStream();
        var pushes = 0;
        void Listener(Session _, T2C_Push __) => pushes++;
        MessageHandler.ListenSignal<T2C_Push>(Listener);
        var closed = 0;
        try
        {
            for (var i = 0; i < 3000; i++)
            {
                // The connect is posted to the next drain, which never runs here: the channel only parses.
                var session = client.Create(new IPEndPoint(IPAddress.Loopback, 9));
                var channel = service.Get(session.Id)!;
                var call = CallResult.Observe(session.Call(new C2T_Echo()));
                var bytes = (i % 3) switch
                {
                    0 => RandomBytes(random),
                    1 => Mutated(random, valid),
                    _ => Spliced(random, valid),
                };

                foreach (var piece in Pieces(random, bytes))
                {
                    channel.Inbox.Receive(piece);
                }

                if (session.IsDisposed)
                {
                    closed++;
                    Assert.Contains(session.Error, ChannelErrors);
                    Assert.Equal(session.Error, Assert.IsType<RpcException>(call.Error).Error);
                    Assert.Null(service.Get(session.Id));
                }
                else
                {
                    session.Dispose();
                }

                Assert.Empty(client.Sessions);
            }
        }
        finally
        {
            MessageHandler.RemoveSignal<T2C_Push>(Listener);
        }

        // Both outcomes occur: streams that break the framing and streams the channel gets through.
        Assert.InRange(closed, 1, 2999);
        Assert.True(pushes > 0);
    }

    private static byte[] ValidStream() => Wire.Concat(
        Wire.Frame(TestOpcode.T2C_Push, new Wire.Body().Varint(1, 7).String(2, "note").ToArray()),
        Peers.EchoReply(123456, 0, "text", 5),
        Wire.Frame(TestOpcode.T2C_Push, []),
        Wire.Frame(TestOpcode.T2C_Sample, new Wire.Body().Varint(1, -3).Varint(6, 1).Varint(6, 2).Bytes(5, new Wire.Body().Varint(1, 9).ToArray()).ToArray()));

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(1, 200)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Mutated(Random random, byte[] valid)
    {
        var bytes = (byte[])valid.Clone();
        var flips = random.Next(1, 4);
        for (var f = 0; f < flips; f++)
        {
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        }

        return random.Next(4) == 0 ? bytes[..random.Next(1, bytes.Length)] : bytes;
    }

    private static byte[] Spliced(Random random, byte[] valid)
    {
        var junk = RandomBytes(random);
        var at = random.Next(valid.Length);
        return Wire.Concat(valid[..at], junk[..Math.Min(junk.Length, 6)], valid[at..]);
    }

    private static IEnumerable<byte[]> Pieces(Random random, byte[] bytes)
    {
        var offset = 0;
        while (offset < bytes.Length)
        {
            var count = Math.Min(bytes.Length - offset, random.Next(1, 64));
            yield return bytes[offset..(offset + count)];
            offset += count;
        }
    }
}
