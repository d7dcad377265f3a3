namespace ProtoGen.Model;

/// <summary>One configuration table: its row type and the container named Excel_ plus the row type.</summary>
/// <param name="Name">The row type's name in the namespace GameConfig.</param>
/// <param name="Keyed">Whether the container offers the lookup map by id.</param>
/// <param name="Fields">The row's members, numbered 1 to N.</param>
internal sealed record TableDef(string Name, bool Keyed, IReadOnlyList<FieldDef> Fields)
{
    public string ContainerName => "Excel_" + Name;
}
