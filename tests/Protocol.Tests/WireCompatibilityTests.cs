/*
 * Checks the production encoders against descriptors made by protoc, in both directions and for
 * each catalogue name. SampleTrees fills a tree from the descriptor, ClrTrees converts between
 * trees and C# objects, Codecs runs the production side, and DescriptorCodec runs the independent
 * side. Trees are compared by their text, so a failure shows the differing field. A last test
 * compares the declarations themselves, so that a type missing on one side is noticed too. The
 * schema is a class fixture, so protoc runs once for these tests.
 */
using Google.Protobuf.Reflection;
using Net.Protocol.Tests.Support;
using ProtoGen.Model;

namespace Net.Protocol.Tests;

/// <summary>
/// Every catalogue type and table type against a second Protocol Buffers implementation: protoc reads the
/// published .proto files, and Google.Protobuf's wire reader and writer work from the descriptors it makes.
/// Members are matched by their <c>[ProtoMember]</c> number, so a number that disagrees with the generated
/// serializer fails here too.
/// </summary>
public sealed class WireCompatibilityTests(ProtocSchema schema) : IClassFixture<ProtocSchema>
{
    public static TheoryData<string> Messages => Codecs.MessageNames();

    public static TheoryData<string> Tables => Codecs.TableTypeNames();

    [Theory]
    [MemberData(nameof(Messages))]
    [MemberData(nameof(Tables))]
    public void EncodingOfEveryFieldReadsBackThroughThePublishedProto(string fullName)
    {
        var descriptor = schema[fullName];
        var expected = SampleTrees.Make(descriptor);
        var value = ClrTrees.ToClr(expected, Codecs.ClrType(fullName));

        var bytes = Codecs.Encode(value);

        // Read also enforces the wire rules, so this line can fail with the path of the offending
        // field. The byte comparison after it adds what a tree cannot show, such as the order in
        // which fields were written.
        Assert.Equal(expected.ToString(), DescriptorCodec.Read(descriptor, bytes).ToString());
        Assert.Equal(DescriptorCodec.Write(descriptor, expected), bytes);
    }

    [Theory]
    [MemberData(nameof(Messages))]
    [MemberData(nameof(Tables))]
    public void BodyWrittenFromThePublishedProtoDecodesIntoEveryField(string fullName)
    {
        var descriptor = schema[fullName];
        // The salt changes the sample values and, being odd, flips the sign of top-level int64
        // fields. Field 1 has seed 1 in the encoding test, giving 2^40 + 1, and seed 8 here,
        // giving -(2^40 + 8).
        var expected = SampleTrees.Make(descriptor, salt: 7);
        var bytes = DescriptorCodec.Write(descriptor, expected);

        var value = Codecs.Decode(Codecs.ClrType(fullName), bytes);

        Assert.Equal(expected.ToString(), ClrTrees.FromClr(value).ToString());
    }

    [Fact]
    public void PublishedProtoDeclaresExactlyTheCatalogue()
    {
        var expected = new List<string>();
        foreach (var message in Codecs.Catalogue.Messages)
        {
            expected.Add(Describe("Net." + message.Name, message.Fields));
        }

        foreach (var table in Codecs.Catalogue.Tables)
        {
            expected.Add(Describe("GameConfig." + table.Name, table.Fields));
            // A container is described by hand as one repeated field, number 1, named Data, whose
            // elements are the table's row type.
            expected.Add(Describe("GameConfig." + table.ContainerName, [new FieldDef(1, "Data", table.Name, true, "")]));
        }

        var published = schema.Messages.Values.Select(Describe).Order(StringComparer.Ordinal);

        // Both sides are sorted by ordinal comparison, so declaration order does not matter, but a
        // missing, extra or differing type does.
        Assert.Equal(expected.Order(StringComparer.Ordinal), published);
    }

    /// <summary>
    /// Fields are taken in catalogue order, while the descriptor overload sorts by number, so the
    /// texts match only if the catalogue lists fields in ascending number. A repeated int32 named
    /// ids with number 9 gives "9:ids:repeated int32:unpacked".
    /// </summary>
    private static string Describe(string fullName, IEnumerable<FieldDef> fields) =>
        fullName + " " + string.Join(" ", fields.Select(f => $"{f.Number}:{f.Name}:{(f.Repeated ? "repeated " : "")}{f.Type}{(f.Repeated && f.IsScalar ? ":unpacked" : "")}"));

    private static string Describe(MessageDescriptor message) =>
        message.FullName + " " + string.Join(" ", message.Fields.InFieldNumberOrder().Select(f =>
            $"{f.FieldNumber}:{f.Name}:{(f.IsRepeated ? "repeated " : "")}{TypeName(f)}{(f.IsRepeated && f.FieldType != FieldType.Message ? f.IsPacked ? ":packed" : ":unpacked" : "")}"));

    /// <summary>
    /// A message gives its short name without the package, the form in which the container's Data
    /// field names its row type. The last arm makes an unexpected type visible in the comparison.
    /// </summary>
    private static string TypeName(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Int32 => "int32",
        FieldType.Int64 => "int64",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Message => field.MessageType.Name,
        var other => other.ToString(),
    };
}
