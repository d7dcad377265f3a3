namespace ProtoGen.Model;

/// <summary>One member of a message or table row.</summary>
/// <param name="Number">The Protocol Buffers field number.</param>
/// <param name="Name">The member name, used as is in C# and in the .proto.</param>
/// <param name="Type">"int32", "int64", "bool", "string" or the name of a record type.</param>
/// <param name="Repeated">Whether the member is a list (never packed on the wire).</param>
/// <param name="Meaning">What the member holds, for documentation; may be empty.</param>
internal sealed record FieldDef(int Number, string Name, string Type, bool Repeated, string Meaning)
{
    public static readonly IReadOnlySet<string> ScalarTypes = new HashSet<string> { "int32", "int64", "bool", "string" };

    public bool IsScalar => ScalarTypes.Contains(Type);

    public bool IsRecord => !IsScalar;

    /// <summary>The declared type as written in the catalogue and the .proto.</summary>
    public string ProtoType => Repeated ? "repeated " + Type : Type;
}
