namespace Net;

/// <summary>Framing of a service's channels.</summary>
internal enum ServiceType
{
    /// <summary>Client-to-server: 2-byte size, opcode, body.</summary>
    Outer = 0,

    /// <summary>Server-internal: 4-byte size, actor id, opcode, body.</summary>
    Inner = 1,
}
