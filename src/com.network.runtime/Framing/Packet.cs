namespace Net;

/// <summary>
/// Offsets of the message buffer (actor id 0-7, opcode 8-9, body from 10) and of a received outer
/// packet (opcode at 0).
/// </summary>
public struct Packet
{
    /// <summary>Smallest size value a receiver accepts.</summary>
    public const int MinPacketSize = 2;

    public const int ActorIdIndex = 0;

    /// <summary>Width of the actor id; an outer sender starts sending at this offset.</summary>
    public const int ActorIdLength = 8;

    public const int OpcodeIndex = 8;

    public const int OpcodeLength = 2;

    public const int MessageIndex = 10;

    /// <summary>Offset of the opcode in a received outer packet.</summary>
    public const int KcpOpcodeIndex = 0;

    internal ushort Opcode;

    internal long ActorId;

    internal MemoryStream MemoryStream;
}
