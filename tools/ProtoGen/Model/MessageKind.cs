namespace ProtoGen.Model;

/// <summary>What a catalogue type is for; decides its interface and its common fields.</summary>
internal enum MessageKind
{
    /// <summary>Sent with a call; names its response; carries RpcId.</summary>
    Request,

    /// <summary>Answers one request; carries RpcId, Error and Message.</summary>
    Response,

    /// <summary>Sent by a server without a request (a plain message).</summary>
    Push,

    /// <summary>Sent by a server without a request, addressed to an actor.</summary>
    ActorPush,

    /// <summary>Sent by the client without an answer.</summary>
    OneWay,

    /// <summary>Travels only as a field of another message.</summary>
    Record,
}
