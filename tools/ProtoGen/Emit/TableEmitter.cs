using ProtoGen.Generation;
using ProtoGen.Model;

namespace ProtoGen.Emit;

/// <summary>Writes a table's row type and its <c>Excel_</c> container.</summary>
internal static class TableEmitter
{
    public static string EmitRow(TableDef table)
    {
        var w = CodeWriter.CSharpFile(Generator.TablesSource);
        w.Line("using System.ComponentModel;").Line("using ProtoBuf;").Line("using ProtoBuf.Serializers;").Line().Line("namespace GameConfig;").Line();
        w.Line($"/// <summary>A row of the {table.Name} table. Fields it does not know survive a decode and re-encode.</summary>");
        w.Line($"[ProtoContract(Serializer = typeof({SerializerEmitter.Name(table.Name)}))]");
        w.Line($"public partial class {table.Name} : Extensible");
        w.Open();
        var first = true;
        foreach (var field in table.Fields)
        {
            if (!first)
            {
                w.Line();
            }

            first = false;
            if (field.Type == "string")
            {
                // Equal to its default, a string is not written; absent, it reads as the empty string.
                w.Line($"[ProtoMember({field.Number}), DefaultValue(\"\")]");
                w.Line($"public string {field.Name} {{ get; set; }} = \"\";");
            }
            else
            {
                w.Line($"[ProtoMember({field.Number})]");
                w.Line($"public int {field.Name} {{ get; set; }}");
            }
        }

        w.Close();
        SerializerEmitter.Emit(w, table.Name, table.Fields, keepsUnknownFields: true);
        return w.ToString();
    }

    public static FieldDef ContainerData(TableDef table) => new(1, "Data", table.Name, true, "the table's rows in file order");

    public static string EmitContainer(TableDef table)
    {
        var w = CodeWriter.CSharpFile(Generator.TablesSource);
        w.Line("using ProtoBuf;").Line("using ProtoBuf.Serializers;").Line().Line("namespace GameConfig;").Line();
        w.Line($"/// <summary>The {table.Name} table: its rows in file order. Fields it does not know survive a decode and re-encode.</summary>");
        w.Line($"[ProtoContract(Serializer = typeof({SerializerEmitter.Name(table.ContainerName)}))]");
        w.Line($"public partial class {table.ContainerName} : Extensible{(table.Keyed ? $", IGetData<{table.Name}>" : "")}");
        w.Open();
        w.Line("/// <summary>The table's rows in file order.</summary>");
        w.Line("[ProtoMember(1)]");
        w.Line($"public List<{table.Name}> Data {{ get; set; }} = [];");
        if (table.Keyed)
        {
            w.Line();
            w.Line("/// <inheritdoc/>");
            w.Line($"public Dictionary<int, {table.Name}> GetData()");
            w.Open();
            w.Line($"var map = new Dictionary<int, {table.Name}>(Data.Count);");
            w.Line("foreach (var row in Data)");
            w.Open();
            w.Line("map.Add(row.id, row);");
            w.Close();
            w.Line();
            w.Line("return map;");
            w.Close();
        }

        w.Close();
        SerializerEmitter.Emit(w, table.ContainerName, [ContainerData(table)], keepsUnknownFields: true);
        return w.ToString();
    }
}
