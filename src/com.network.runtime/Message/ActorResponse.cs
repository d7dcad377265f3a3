using ProtoBuf;

namespace Net;

/// <summary>
/// Response type of every request that implements <see cref="IActorLocationMessage"/>. Its opcode
/// lies above the encodable range, so the client never encodes or decodes it.
/// </summary>
[Message(ushort.MaxValue)]
[ProtoContract]
public sealed class ActorResponse : ProtoObject, IActorResponse
{
    [ProtoMember(1)]
    public int RpcId { get; set; }

    [ProtoMember(2)]
    public int Error { get; set; }

    [ProtoMember(3)]
    public string? Message { get; set; }
}
