using System.Buffers.Binary;
using Net;

namespace GameServers.Network;

/// <summary>
/// The servers' dispatcher for outer packets: decodes the message and hands it to the server whose
/// listening service accepted the session. An error raised here closes that one connection (110005).
/// </summary>
[SessionStreamDispatcher(SessionStreamDispatcherType.SessionStreamDispatcherServerOuter)]
internal sealed class SessionStreamDispatcherServerOuter : ISessionStreamDispatcher
{
    /// <exception cref="InvalidOperationException">The opcode has no message type, or no server owns the session.</exception>
    public void Dispatch(Session session, MemoryStream stream)
    {
        var opcode = BinaryPrimitives.ReadUInt16LittleEndian(stream.GetBuffer().AsSpan(Packet.KcpOpcodeIndex));
        if (!OpcodeManager.TryGetType(opcode, out var type))
        {
            throw new InvalidOperationException($"opcode : {opcode} 未映射有效消息！");
        }

        var message = MessageSerializeHelper.DeserializeFrom(opcode, type!, stream);
        var server = ServerDirectory.Find(session.AService)
            ?? throw new InvalidOperationException($"No game server owns the service of session {session.Id}.");
        server.Receive(session, message);
    }
}
