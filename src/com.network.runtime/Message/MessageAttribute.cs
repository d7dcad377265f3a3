namespace Net;

/// <summary>Binds a message type to its opcode; every message type carries exactly one.</summary>
public sealed class MessageAttribute(ushort opcode) : BaseAttribute
{
    public ushort Opcode { get; } = opcode;
}
