namespace ProtoGen.Model;

/// <summary>The whole protocol and table catalogue, read from the catalogue files.</summary>
internal sealed class Catalogue(IReadOnlyList<MessageDef> messages, IReadOnlyList<TableDef> tables)
{
    /// <summary>Every message type in opcode order.</summary>
    public IReadOnlyList<MessageDef> Messages { get; } = messages;

    /// <summary>Every configuration table in catalogue order.</summary>
    public IReadOnlyList<TableDef> Tables { get; } = tables;

    public MessageDef Message(string name) =>
        Messages.FirstOrDefault(m => m.Name == name) ?? throw new KeyNotFoundException($"no catalogue type {name}");
}
