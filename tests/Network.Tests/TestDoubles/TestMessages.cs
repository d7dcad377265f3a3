/*
 * Gives the tests protobuf-net messages, the opcodes that tie them to frames, and empty handler
 * classes for three of them. A request names its answer through ResponseType, which C2T_Orphan
 * leaves out. The handlers inherit what they do from AMHandler, so a test attaches its own
 * callback before any traffic flows. ProtoMember numbers are the field numbers on the wire, so
 * changing one changes the encoded bytes.
 */
using ProtoBuf;

// Response types are found as "Net." + their short name, so the test messages live in Net.
namespace Net;

/// <summary>
/// Opcodes are ushort because they fill two bytes of a frame, as Wire.Frame writes them, and each
/// value has to stay distinct so that an opcode names one type.
/// </summary>
public static class TestOpcode
{
    public const ushort C2T_Echo = 19001;
    public const ushort T2C_Echo = 19002;
    public const ushort T2C_Push = 19003;
    public const ushort T2C_Sample = 19004;
    public const ushort T2C_Inner = 19005;
    public const ushort C2T_Login = 19006;
    public const ushort T2C_Login = 19007;
    public const ushort C2T_Note = 19008;
    public const ushort C2T_Orphan = 19009;
}

/// <summary>
/// ResponseType takes only the short name, so T2C_Echo has to stay in the namespace where the
/// lookup expects it.
/// </summary>
[Message(TestOpcode.C2T_Echo)]
[ResponseType(nameof(T2C_Echo))]
[ProtoContract]
public class C2T_Echo : ProtoObject, IRequest
{
    [ProtoMember(1)]
    public string? Text { get; set; }

    [ProtoMember(2)]
    public int Number { get; set; }

    /// <summary>
    /// Test handlers copy this into the response's RpcId, which links an answer to its call when
    /// several are under way.
    /// </summary>
    [ProtoMember(90)]
    public int RpcId { get; set; }
}

[Message(TestOpcode.T2C_Echo)]
[ProtoContract]
public class T2C_Echo : ProtoObject, IResponse
{
    [ProtoMember(1)]
    public string? Text { get; set; }

    [ProtoMember(2)]
    public int Number { get; set; }

    [ProtoMember(90)]
    public int RpcId { get; set; }

    /// <summary>
    /// Test handlers leave this at 0, and the calls they answer end without an exception.
    /// </summary>
    [ProtoMember(91)]
    public int Error { get; set; }

    [ProtoMember(92)]
    public string? Message { get; set; }
}

[Message(TestOpcode.T2C_Push)]
[ProtoContract]
public class T2C_Push : ProtoObject, IMessage
{
    [ProtoMember(1)]
    public int Value { get; set; }

    [ProtoMember(2)]
    public string? Note { get; set; }
}

/// <summary>A one-way message from the client (the in-process server listens for it).</summary>
[Message(TestOpcode.C2T_Note)]
[ProtoContract]
public class C2T_Note : ProtoObject, IMessage
{
    [ProtoMember(1)]
    public string? Text { get; set; }
}

[Message(TestOpcode.T2C_Inner)]
[ProtoContract]
public class T2C_Inner : ProtoObject
{
    [ProtoMember(1)]
    public int X { get; set; }
}

[Message(TestOpcode.T2C_Sample)]
[ProtoContract]
public class T2C_Sample : ProtoObject, IMessage
{
    [ProtoMember(1)]
    public int A { get; set; }

    [ProtoMember(2)]
    public long B { get; set; }

    [ProtoMember(3)]
    public bool C { get; set; }

    [ProtoMember(4)]
    public string? D { get; set; }

    /// <summary>
    /// Stays null when the body has no field 5, unlike the two lists below, which start out empty.
    /// </summary>
    [ProtoMember(5)]
    public T2C_Inner? E { get; set; }

    /// <summary>
    /// Starts as an empty list because Protocol Buffers writes nothing for an empty repeated field;
    /// without the initialiser a decoded message would hold null here.
    /// </summary>
    [ProtoMember(6)]
    public List<int> F { get; set; } = [];

    [ProtoMember(7)]
    public List<T2C_Inner> G { get; set; } = [];

    /// <summary>
    /// Has no ProtoMember, so it is not sent; it counts the EndInit calls on this one instance.
    /// </summary>
    public int EndInitCalls;

    public override void EndInit() => EndInitCalls++;
}

[Message(TestOpcode.C2T_Login)]
[ResponseType(nameof(T2C_Login))]
[ProtoContract]
public class C2T_Login : ProtoObject, IRequest
{
    [ProtoMember(1)]
    public string? Account { get; set; }

    [ProtoMember(2)]
    public string? Password { get; set; }

    [ProtoMember(3)]
    public string? gmToken { get; set; }

    [ProtoMember(4)]
    public string? RealmKey { get; set; }

    [ProtoMember(5)]
    public string? sign { get; set; }

    [ProtoMember(6)]
    public int Level { get; set; }

    [ProtoMember(90)]
    public int RpcId { get; set; }
}

[Message(TestOpcode.T2C_Login)]
[ProtoContract]
public class T2C_Login : ProtoObject, IResponse
{
    [ProtoMember(1)]
    public long Key { get; set; }

    [ProtoMember(90)]
    public int RpcId { get; set; }

    [ProtoMember(91)]
    public int Error { get; set; }

    [ProtoMember(92)]
    public string? Message { get; set; }
}

/// <summary>A member that only mentions a key beside one that holds a key.</summary>
[ProtoContract]
public class T2C_KeyProps : ProtoObject
{
    [ProtoMember(1)]
    public bool isKeyProp { get; set; }

    [ProtoMember(2)]
    public string? GateSessionKey { get; set; }
}

/// <summary>A request whose response type is not registered.</summary>
[Message(TestOpcode.C2T_Orphan)]
[ProtoContract]
public class C2T_Orphan : ProtoObject, IRequest
{
    [ProtoMember(90)]
    public int RpcId { get; set; }
}

/// <summary>A message type without an opcode.</summary>
[ProtoContract]
public class T2C_NoOpcode : ProtoObject, IMessage
{
    [ProtoMember(1)]
    public int Value { get; set; }
}

/// <summary>
/// Needs no members: a test receives pushes by passing a listener to MessageHandler.ListenSignal.
/// </summary>
[MessageHandler]
public class T2C_PushHandler : AMHandler<T2C_Push>
{
}

/// <summary>
/// Tests register their callback on the instance that MessageDispatcher.GetHandler returns for
/// C2T_Note.
/// </summary>
[MessageHandler]
public class C2T_NoteHandler : AMHandler<C2T_Note>
{
}

/// <summary>The in-process server's handler for echo requests (requests cannot be listened to through MessageHandler).</summary>
[MessageHandler]
public class C2T_EchoHandler : AMHandler<C2T_Echo>
{
}
