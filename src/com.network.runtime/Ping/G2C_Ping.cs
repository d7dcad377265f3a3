using ProtoBuf;

namespace Net;

/// <summary>Keep-alive response carrying the server's clock.</summary>
[Message(Opcode.G2C_Ping)]
[ProtoContract]
public class G2C_Ping : ProtoObject, IResponse
{
    /// <summary>The server's clock in milliseconds since 1970.</summary>
    [ProtoMember(1)]
    public long Time { get; set; }

    [ProtoMember(90)]
    public int RpcId { get; set; }

    [ProtoMember(91)]
    public int Error { get; set; }

    [ProtoMember(92)]
    public string? Message { get; set; }
}
