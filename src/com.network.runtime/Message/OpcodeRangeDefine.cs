namespace Net;

/// <summary>Opcode ranges.</summary>
internal static class OpcodeRangeDefine
{
    /// <summary>Lowest Protocol Buffers opcode.</summary>
    public const ushort PbMinOpcode = 10001;

    /// <summary>Lowest opcode exchanged with the client.</summary>
    public const ushort OuterMinOpcode = 10001;

    /// <summary>An opcode below this is an outer message.</summary>
    public const ushort OuterMaxOpcode = 20000;

    /// <summary>An opcode from this upward is an inner message.</summary>
    public const ushort InnerMinOpcode = 20001;

    /// <summary>Only opcodes below this can be encoded or decoded.</summary>
    public const ushort PbMaxOpcode = 30000;

    /// <summary>Highest ordinary opcode.</summary>
    public const ushort MaxOpcode = 60000;
}
