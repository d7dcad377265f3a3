using System.Net;
using System.Net.Sockets;
using Engine;

namespace Net.Tests;

/// <summary>Peers that send too much or read nothing: memory stays bounded and the frame keeps going.</summary>
public class BackPressureTests
{
    private const int SmallSendLimit = 256 * 1024;

    /// <summary>Offered bytes after which a channel that still has not closed is a failure (the socket layer takes a few MB).</summary>
    private const long GiveUpAfter = 64L * 1024 * 1024;

    [Fact]
    public void PeerThatNeverReadsClosesTheClientChannelAtTheSendLimitAndFailsItsCalls()
    {
        using var host = new NetTestHost();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var client = host.AddClient();
            var service = (TService)client.Service!;
            service.Limits = TransportLimits.Default with { SendBufferLimit = SmallSendLimit };
            var session = client.Create((IPEndPoint)listener.LocalEndpoint);
            var accept = listener.AcceptSocketAsync();
            host.RunUntil(() => accept.IsCompleted, "the silent peer to accept");
            using var silent = accept.Result;
            var call = CallResult.Observe(session.Call(new C2T_Echo()));

            var largestBuffer = FillUntilClosed(host, service, session, new C2T_Note { Text = new string('n', 4000) });

            Assert.True(session.IsDisposed, $"the channel is still open after {GiveUpAfter} bytes were offered to a peer that reads nothing");
            Assert.Equal(ErrorCore.ERR_KcpWaitSendSizeTooLarge, session.Error);
            Assert.Equal(ErrorCore.ERR_KcpWaitSendSizeTooLarge, Assert.IsType<RpcException>(call.Error).Error);
            Assert.InRange(largestBuffer, 0, SmallSendLimit);
            Assert.Null(service.Get(session.Id));
            Assert.True(host.Logged(LogLevel.Warning, "would pass the send limit of 262144; closing"));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void PeerThatNeverReadsClosesTheAcceptedChannelAtTheSendLimit()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        var service = (TService)server.Service!;
        service.Limits = TransportLimits.Default with { SendBufferLimit = SmallSendLimit };
        var errors = new List<(long Id, int Error)>();
        service.ErrorCallback += (id, error) => errors.Add((id, error));
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        silent.Connect(endpoint);
        host.RunUntil(() => server.Sessions.Count == 1, "the accept");
        var session = server.Sessions.Values.Single();
        var id = session.Id;

        var largestBuffer = FillUntilClosed(host, service, session, new T2C_Push { Value = 7, Note = new string('p', 4000) });

        Assert.True(session.IsDisposed, $"the channel is still open after {GiveUpAfter} bytes were offered to a peer that reads nothing");
        Assert.Equal([(id, ErrorCore.ERR_KcpWaitSendSizeTooLarge)], errors);
        Assert.InRange(largestBuffer, 0, SmallSendLimit);
        Assert.Null(service.Get(id));
    }

    /// <summary>Sends an encoded message on the session every frame until the channel closes; the largest send buffer seen.</summary>
    private static long FillUntilClosed(NetTestHost host, TService service, Session session, IMessage message)
    {
        // Encoded once and sent as a buffer: no message log line per send.
        var (_, stream) = MessageSerializeHelper.MessageToStream(message);
        long offered = 0;
        long largest = 0;
        while (!session.IsDisposed && offered < GiveUpAfter)
        {
            for (var i = 0; i < 64 && !session.IsDisposed; i++)
            {
                stream.Position = 0;
                session.Send(0, stream);
                offered += stream.Length;
                largest = Math.Max(largest, service.Get(session.Id)?.SendBufferLength ?? 0);
            }

            host.RunFrames(1);
        }

        return largest;
    }
}
