using ProtoGen.Generation;
using ProtoGen.Model;

namespace ProtoGen.Emit;

/// <summary>
/// Writes the published .proto description. proto3 matches the wire rules: numbers, bools and empty
/// strings at their defaults are not written, and lists of scalars are marked unpacked.
/// </summary>
internal static class ProtoEmitter
{
    public static string EmitMessages(IReadOnlyList<MessageDef> messages)
    {
        var w = Header(Generator.MessagesSource, "Net");
        w.Line("// The game protocol. A packet body is one of these messages; the two-byte little-endian opcode")
            .Line("// in front of it (given above each message) says which.");
        foreach (var message in messages)
        {
            w.Line();
            w.Line($"// {message.Opcode}: {Kind(message)}");
            Message(w, message.Name, message.Fields);
        }

        return w.ToString();
    }

    public static string EmitTables(IReadOnlyList<TableDef> tables)
    {
        var w = Header(Generator.TablesSource, "GameConfig");
        w.Line("// The configuration tables: a row type per table, and its container Excel_<row type> with the")
            .Line("// rows in file order.");
        foreach (var table in tables)
        {
            w.Line();
            Message(w, table.Name, table.Fields);
            w.Line();
            Message(w, table.ContainerName, [new FieldDef(1, "Data", table.Name, true, "")]);
        }

        return w.ToString();
    }

    private static CodeWriter Header(string source, string package)
    {
        var w = new CodeWriter();
        w.Line($"// Made by tools/ProtoGen from tools/ProtoGen/Catalogue/{source}; change the catalogue, not this file.")
            .Line("syntax = \"proto3\";")
            .Line()
            .Line($"package {package};")
            .Line();
        return w;
    }

    private static void Message(CodeWriter w, string name, IReadOnlyList<FieldDef> fields)
    {
        w.Open($"message {name} {{");
        foreach (var field in fields)
        {
            var unpacked = field.Repeated && field.IsScalar ? " [packed = false]" : "";
            var comment = field.Meaning.Length > 0 ? " // " + field.Meaning : "";
            w.Line($"{field.ProtoType} {field.Name} = {field.Number}{unpacked};{comment}");
        }

        w.Close();
    }

    private static string Kind(MessageDef message) => message.Kind switch
    {
        MessageKind.Request => "request, answered by " + message.ResponseType,
        MessageKind.Response => "response",
        MessageKind.Push => "push",
        MessageKind.ActorPush => "push (to an actor)",
        MessageKind.OneWay => "one-way, no answer",
        _ => "record, carried inside other messages",
    };
}
