namespace Net;

/// <summary>Opcodes of the network core's own messages.</summary>
public static class Opcode
{
    public const ushort C2G_Ping = 10002;
    public const ushort G2C_Ping = 10003;
}
