namespace ProtoGen.Model;

/// <summary>One catalogue type.</summary>
/// <param name="Opcode">Its message number.</param>
/// <param name="Name">Its short name in the namespace Net.</param>
/// <param name="Kind">What it is for.</param>
/// <param name="ResponseType">For a request, the short name of its response; otherwise null.</param>
/// <param name="Fields">Every member in field-number order, the common RpcId, Error and Message included.</param>
internal sealed record MessageDef(ushort Opcode, string Name, MessageKind Kind, string? ResponseType, IReadOnlyList<FieldDef> Fields)
{
    /// <summary>Pushes and the one-way report are the types that a push handler serves.</summary>
    public bool HasHandler => Kind is MessageKind.Push or MessageKind.ActorPush or MessageKind.OneWay;
}
