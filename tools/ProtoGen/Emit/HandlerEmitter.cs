using ProtoGen.Generation;
using ProtoGen.Model;

namespace ProtoGen.Emit;

/// <summary>Writes the push handler of a message that may be listened to.</summary>
internal static class HandlerEmitter
{
    public static string Emit(MessageDef message)
    {
        var w = CodeWriter.CSharpFile(Generator.MessagesSource);
        w.Line("namespace Net;").Line();
        w.Line($"/// <summary>Passes every arriving <see cref=\"{message.Name}\"/> to the listeners registered for it.</summary>");
        w.Line("[MessageHandler]");
        w.Line($"internal sealed class {message.Name}Handler : AMHandler<{message.Name}>");
        w.Open().Close();
        return w.ToString();
    }
}
