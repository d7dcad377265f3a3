using ProtoGen.Generation;
using ProtoGen.Model;

namespace ProtoGen.Emit;

/// <summary>Writes <c>OuterOpcode</c>: one constant per catalogue type, named as the type.</summary>
internal static class OuterOpcodeEmitter
{
    public static string Emit(IReadOnlyList<MessageDef> messages)
    {
        var w = CodeWriter.CSharpFile(Generator.MessagesSource);
        w.Line("namespace Net;").Line();
        w.Line("/// <summary>The opcode of every catalogue type, named as the type (the registry reads the opcodes from the types).</summary>");
        w.Line("public static class OuterOpcode");
        w.Open();
        foreach (var message in messages)
        {
            w.Line($"public const ushort {message.Name} = {message.Opcode};");
        }

        w.Close();
        return w.ToString();
    }
}
