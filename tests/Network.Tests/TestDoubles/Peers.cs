namespace Net.Tests;

/// <summary>Connecting library sessions to plain-socket peers, and the plain-socket side of the echo exchange.</summary>
public static class Peers
{
    /// <summary>A client session connected to the raw server, and the raw side of its connection.</summary>
    public static (Session Session, RawPeer Peer) Connect(NetTestHost host, NetKcpComponent client, RawServer server)
    {
        var session = client.Create(server.EndPoint);
        RawPeer? peer = null;
        host.RunUntil(() => (peer ??= server.TryAccept()) is not null, "the raw server to accept");
        return (session, peer!);
    }

    /// <summary>Waits for the next frame the raw peer receives.</summary>
    public static (ushort Opcode, Dictionary<int, List<object>> Fields) NextFrame(NetTestHost host, RawPeer peer)
    {
        (ushort Opcode, byte[] Body) frame = default;
        host.RunUntil(() => peer.TryTake(out frame), "a frame at the raw peer");
        return (frame.Opcode, Wire.Fields(frame.Body));
    }

    /// <summary>A hand-encoded T2C_Echo answer.</summary>
    public static byte[] EchoReply(long rpcId, int error = 0, string? text = null, int number = 0)
    {
        var body = new Wire.Body();
        if (text is not null)
        {
            body.String(1, text);
        }

        if (number != 0)
        {
            body.Varint(2, number);
        }

        if (rpcId != 0)
        {
            body.Varint(90, rpcId);
        }

        if (error != 0)
        {
            body.Varint(91, error);
        }

        return Wire.Frame(TestOpcode.T2C_Echo, body.ToArray());
    }
}
