using ProtoBuf;

namespace Net;

/// <summary>Keep-alive request; answered by <see cref="G2C_Ping"/>.</summary>
[Message(Opcode.C2G_Ping)]
[ResponseType(nameof(G2C_Ping))]
[ProtoContract]
public class C2G_Ping : ProtoObject, IRequest
{
    [ProtoMember(90)]
    public int RpcId { get; set; }
}
