/*
 * Defines a request, the response it names through ResponseType, and a message with no response
 * type, each under its own opcode.
 */
using ProtoBuf;

// Response types are found as "Net." + their short name.
namespace Net;

[Message(19101)]
[ResponseType(nameof(B2C_Echo))]
[ProtoContract]
public class C2B_Echo : ProtoObject, IRequest
{
    [ProtoMember(1)]
    public int Value { get; set; }

    /// <summary>
    /// The response uses the same tag for its RpcId, well apart from the payload's tag 1.
    /// </summary>
    [ProtoMember(90)]
    public int RpcId { get; set; }
}

[Message(19102)]
[ProtoContract]
public class B2C_Echo : ProtoObject, IResponse
{
    [ProtoMember(1)]
    public int Value { get; set; }

    [ProtoMember(90)]
    public int RpcId { get; set; }

    [ProtoMember(91)]
    public int Error { get; set; }

    [ProtoMember(92)]
    public string? Message { get; set; }
}

[Message(19103)]
[ProtoContract]
public class C2B_Note : ProtoObject, IMessage
{
    [ProtoMember(1)]
    public int Value { get; set; }
}
