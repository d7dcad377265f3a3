using ProtoGen.Model;

namespace ProtoGen.Emit;

/// <summary>
/// Writes the protobuf-net serializer of one type: a field-number switch over protobuf-net's reader and writer,
/// so that decoding does no per-member lookups. It keeps the wire rules: defaults (0, false, absent or empty
/// text) are not written, lists are one tag per element, a reader also accepts packed lists and skips (or, for
/// tables, keeps) fields it does not know.
/// </summary>
internal static class SerializerEmitter
{
    public static string Name(string type) => type + "Serializer";

    public static void Emit(CodeWriter w, string type, IReadOnlyList<FieldDef> fields, bool keepsUnknownFields)
    {
        var serializer = Name(type);
        w.Line();
        w.Line($"/// <summary>Reads and writes <see cref=\"{type}\"/> for protobuf-net.</summary>");
        w.Line("/// <remarks>");
        w.Line("/// protobuf-net runs this serializer instead of reflecting over the members, so no code is made at run time;");
        w.Line("/// the <c>[ProtoMember]</c> numbers on the members document the same field numbers, and the protocol tests");
        w.Line("/// check that the two agree.");
        w.Line("/// </remarks>");
        w.Line($"internal sealed class {serializer} : ISerializer<{type}>");
        w.Open();
        w.Line($"public static readonly {serializer} Instance = new();");
        w.Line();
        w.Line("public SerializerFeatures Features => SerializerFeatures.CategoryMessage | SerializerFeatures.WireTypeString;");
        w.Line();
        EmitRead(w, type, fields, keepsUnknownFields);
        w.Line();
        EmitWrite(w, type, fields, keepsUnknownFields);
        w.Close();
    }

    private static void EmitRead(CodeWriter w, string type, IReadOnlyList<FieldDef> fields, bool keepsUnknownFields)
    {
        w.Line($"public {type} Read(ref ProtoReader.State state, {type} value)");
        w.Open();
        w.Line("value ??= new();");
        w.Line("int field;");
        w.Line("while ((field = state.ReadFieldHeader()) > 0)");
        w.Open();
        w.Line("switch (field)");
        w.Open();
        foreach (var field in fields)
        {
            w.Line($"case {field.Number}:");
            w.Open("{");
            if (field.Repeated && field.IsScalar)
            {
                w.Line($"var list = value.{field.Name} ??= [];");
                w.Line("if (state.WireType == WireType.String)");
                w.Open();
                w.Line("var packed = state.StartSubItem();");
                w.Line("while (state.HasSubValue(WireType.Varint))");
                w.Open();
                w.Line($"list.Add({ReadScalar(field.Type)});");
                w.Close();
                w.Line();
                w.Line("state.EndSubItem(packed);");
                w.Close();
                w.Line("else");
                w.Open();
                w.Line($"list.Add({ReadScalar(field.Type)});");
                w.Close();
            }
            else if (field.Repeated)
            {
                w.Line($"(value.{field.Name} ??= []).Add(state.ReadMessage(default, ({field.Type})null!, {Name(field.Type)}.Instance));");
            }
            else if (field.IsRecord)
            {
                w.Line($"value.{field.Name} = state.ReadMessage(default, value.{field.Name}!, {Name(field.Type)}.Instance);");
            }
            else
            {
                w.Line($"value.{field.Name} = {ReadScalar(field.Type)};");
            }

            w.Line("break;");
            w.Close();
        }

        w.Line("default:");
        w.Line(keepsUnknownFields ? "    state.AppendExtensionData(value);" : "    state.SkipField();");
        w.Line("    break;");
        w.Close();
        w.Close();
        w.Line();
        w.Line("return value;");
        w.Close();
    }

    private static void EmitWrite(CodeWriter w, string type, IReadOnlyList<FieldDef> fields, bool keepsUnknownFields)
    {
        w.Line($"public void Write(ref ProtoWriter.State state, {type} value)");
        w.Open();
        var first = true;
        foreach (var field in fields)
        {
            if (!first)
            {
                w.Line();
            }

            first = false;
            var member = "value." + field.Name;
            if (field.Repeated)
            {
                w.Line($"if ({member} is {{ }} {field.Name}List)");
                w.Open();
                w.Line($"foreach (var item in {field.Name}List)");
                w.Open();
                WriteOne(w, field, "item");
                w.Close();
                w.Close();
            }
            else
            {
                w.Line($"if ({NotDefault(field, member)})");
                w.Open();
                WriteOne(w, field, member + (field.IsRecord ? "!" : ""));
                w.Close();
            }
        }

        if (keepsUnknownFields)
        {
            if (!first)
            {
                w.Line();
            }

            w.Line("state.AppendExtensionData(value);");
        }

        w.Close();
    }

    private static void WriteOne(CodeWriter w, FieldDef field, string value)
    {
        switch (field.Type)
        {
            case "string":
                w.Line($"state.WriteString({field.Number}, {value});");
                break;
            case "int32" or "int64" or "bool":
                w.Line($"state.WriteFieldHeader({field.Number}, WireType.Varint);");
                w.Line(field.Type switch
                {
                    "int32" => $"state.WriteInt32({value});",
                    "int64" => $"state.WriteInt64({value});",
                    _ => $"state.WriteBoolean({value});",
                });
                break;
            default:
                w.Line($"state.WriteMessage({field.Number}, default, {value}, {Name(field.Type)}.Instance);");
                break;
        }
    }

    private static string NotDefault(FieldDef field, string member) => field.Type switch
    {
        "int32" or "int64" => member + " != 0",
        "bool" => member,
        "string" => $"!string.IsNullOrEmpty({member})",
        _ => member + " is not null",
    };

    private static string ReadScalar(string type) => type switch
    {
        "int32" => "state.ReadInt32()",
        "int64" => "state.ReadInt64()",
        "bool" => "state.ReadBoolean()",
        _ => "state.ReadString()",
    };
}
