/*
 * Defines the request and response of a call that carries raw bytes; fields 1 and 90 agree in
 * number and type, so a request body sent back under the response opcode parses as a response.
 */
using ProtoBuf;

// Response types are found as "Net." + their short name.
namespace Net;

[Message(19111)]
[ResponseType(nameof(B2C_Blob))]
[ProtoContract]
public class C2B_Blob : ProtoObject, IRequest
{
    [ProtoMember(1)]
    public byte[]? Data { get; set; }

    [ProtoMember(90)]
    public int RpcId { get; set; }
}

[Message(19112)]
[ProtoContract]
public class B2C_Blob : ProtoObject, IResponse
{
    [ProtoMember(1)]
    public byte[]? Data { get; set; }

    [ProtoMember(90)]
    public int RpcId { get; set; }

    [ProtoMember(91)]
    public int Error { get; set; }

    [ProtoMember(92)]
    public string? Message { get; set; }
}
