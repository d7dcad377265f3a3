using ProtoGen.Generation;
using ProtoGen.Model;

namespace ProtoGen.Emit;

/// <summary>Writes the C# of one catalogue type: a protobuf-net contract with its opcode and kind.</summary>
internal static class MessageEmitter
{
    public static string Emit(MessageDef message)
    {
        var w = CodeWriter.CSharpFile(Generator.MessagesSource);
        w.Line("using ProtoBuf;").Line("using ProtoBuf.Serializers;").Line().Line("namespace Net;").Line();
        w.Line($"/// <summary>{Summary(message)}</summary>");
        w.Line($"[Message(OuterOpcode.{message.Name})]");
        if (message.ResponseType is { } response)
        {
            w.Line($"[ResponseType(nameof({response}))]");
        }

        w.Line($"[ProtoContract(Serializer = typeof({SerializerEmitter.Name(message.Name)}))]");
        w.Line($"public partial class {message.Name} : ProtoObject{Interface(message.Kind)}");
        w.Open();
        var first = true;
        foreach (var field in message.Fields)
        {
            if (!first)
            {
                w.Line();
            }

            first = false;
            if (field.Meaning.Length > 0)
            {
                w.Line($"/// <summary>{CodeWriter.Xml(Capitalised(field.Meaning))}.</summary>");
            }

            w.Line($"[ProtoMember({field.Number})]");
            w.Line(Property(field));
        }

        w.Close();
        SerializerEmitter.Emit(w, message.Name, message.Fields, keepsUnknownFields: false);
        return w.ToString();
    }

    private static string Summary(MessageDef message) => message.Kind switch
    {
        MessageKind.Request => $"Request {message.Opcode}, answered by <see cref=\"{message.ResponseType}\"/>.",
        MessageKind.Response => $"Response {message.Opcode}.",
        MessageKind.Push or MessageKind.ActorPush => $"Push {message.Opcode}, sent by a server without a request; listened to through <see cref=\"{message.Name}Handler\"/>.",
        MessageKind.OneWay => $"One-way message {message.Opcode}, sent by the client without an answer.",
        _ => $"Record {message.Opcode}, carried only inside other messages.",
    };

    private static string Interface(MessageKind kind) => kind switch
    {
        MessageKind.Request => ", IRequest",
        MessageKind.Response => ", IResponse",
        MessageKind.Push or MessageKind.OneWay => ", IMessage",
        MessageKind.ActorPush => ", IActorMessage",
        _ => "",
    };

    private static string Property(FieldDef field)
    {
        var type = ClrType(field.Type);
        if (field.Repeated)
        {
            return $"public List<{type}> {field.Name} {{ get; set; }} = [];";
        }

        var nullable = field.Type == "string" || field.IsRecord ? "?" : "";
        return $"public {type}{nullable} {field.Name} {{ get; set; }}";
    }

    public static string ClrType(string type) => type switch
    {
        "int32" => "int",
        "int64" => "long",
        "bool" => "bool",
        "string" => "string",
        _ => type,
    };

    public static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}
