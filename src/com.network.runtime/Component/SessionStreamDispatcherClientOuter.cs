using System.Buffers.Binary;

namespace Net;

/// <summary>The client's dispatcher for outer packets (opcode at offset 0, positioned at the body).</summary>
[SessionStreamDispatcher(SessionStreamDispatcherType.SessionStreamDispatcherClientOuter)]
internal sealed class SessionStreamDispatcherClientOuter : ISessionStreamDispatcher
{
    /// <exception cref="InvalidOperationException">The opcode has no message type.</exception>
    public void Dispatch(Session session, MemoryStream stream)
    {
        var opcode = BinaryPrimitives.ReadUInt16LittleEndian(stream.GetBuffer().AsSpan(Packet.KcpOpcodeIndex));
        if (!OpcodeManager.TryGetType(opcode, out var type))
        {
            throw new InvalidOperationException($"opcode : {opcode} 未映射有效消息！");
        }

        var message = MessageSerializeHelper.DeserializeFrom(opcode, type!, stream);
        if (message is IResponse response)
        {
            session.OnRead(opcode, response);
            return;
        }

        OpcodeHelper.LogMsg(0, opcode, message);
        MessageDispatcher.Handle(session, opcode, message);
    }
}
