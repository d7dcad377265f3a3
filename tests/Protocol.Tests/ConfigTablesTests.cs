/*
 * Exercises the configuration rows and containers, partly through Codecs with types looked up by
 * table name, partly through ConfigTables with the concrete containers. The expected bytes are
 * built by hand or with Google's CodedOutputStream, so protobuf-net is checked against an encoder
 * other than itself. Embedded and Concat assemble nested messages from the inside out: a row's
 * bytes, then the container's field 1 around them, then a map entry if needed. Most round trips
 * compare whole byte arrays, which makes field order and the omission of defaults part of what is
 * checked.
 */
using System.Collections;
using System.Reflection;
using GameConfig;
using Google.Protobuf;
using Net.Protocol.Tests.Support;

namespace Net.Protocol.Tests;

/// <summary>The configuration tables: empty-string defaults, kept unknown fields, the lookup map and the two decoders.</summary>
public sealed class ConfigTablesTests
{
    // Fields 40 (varint), 41 (text) and 42 (embedded message) are unknown to every row and container.
    private static readonly byte[] UnknownFields = Convert.FromHexString("c0029601" + "ca0203e78cab" + "d2020408011002");

    public static TheoryData<string> Tables
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var table in Codecs.Catalogue.Tables)
            {
                data.Add(table.Name);
            }

            return data;
        }
    }

    /// <summary>
    /// Limited to tables the catalogue marks as keyed, because the tests that use it look up
    /// GetData on the container by reflection and would get null for a container without it.
    /// </summary>
    public static TheoryData<string> KeyedTables
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var table in Codecs.Catalogue.Tables.Where(t => t.Keyed))
            {
                data.Add(table.Name);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void NewRowHoldsEmptyStringsAndEncodesToNothing(string table)
    {
        var row = NewRow(table);

        // An empty string counts as the default here: it is present in the object, yet the encoder
        // must leave it out, so a fresh row takes no bytes.
        Assert.All(StringMembers(row.GetType()), p => Assert.Equal("", p.GetValue(row)));
        Assert.Empty(Codecs.Encode(row));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void RowDecodedWithoutItsStringFieldsHoldsEmptyStrings(string table)
    {
        // The two bytes are field 1 as a varint with value 5, so only id is on the wire and the
        // strings must keep what the new row gave them.
        var row = Codecs.Decode(RowType(table), [0x08, 0x05]);

        Assert.Equal(5, RowType(table).GetProperty("id")!.GetValue(row));
        Assert.All(StringMembers(row.GetType()), p => Assert.Equal("", p.GetValue(row)));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void UnknownFieldsOfRowsAndContainersSurviveDecodeAndReencode(string table)
    {
        var row = NewRow(table);
        RowType(table).GetProperty("id")!.SetValue(row, 3);
        // The unknown fields go after the known ones, because protobuf-net writes its kept
        // extension data last. Placed in front, they would survive but the byte comparison would
        // fail.
        var rowBytes = Concat(Codecs.Encode(row), UnknownFields);
        // The container holds one such row in field 1 and then unknown fields of its own, so loss
        // at either level shows up.
        var containerBytes = Concat(Embedded(1, rowBytes), UnknownFields);

        var rowAgain = Codecs.Encode(Codecs.Decode(RowType(table), rowBytes));
        var containerAgain = Codecs.Encode(Codecs.Decode(ContainerType(table), containerBytes));

        Assert.Equal(rowBytes, rowAgain);
        Assert.Equal(containerBytes, containerAgain);
    }

    [Theory]
    [MemberData(nameof(KeyedTables))]
    public void GetDataBuildsAFreshMapOfTheRowsByIdOnEveryCall(string table)
    {
        var container = Container(table, 7, -2);
        // The type argument Cat only serves to spell the method name; the method itself is taken
        // from the container of the table under test.
        var getData = ContainerType(table).GetMethod(nameof(IGetData<Cat>.GetData))!;

        var first = (IDictionary)getData.Invoke(container, null)!;
        // Emptying the first map proves that the second call does not hand out the same
        // dictionary: both ids must be back in it.
        first.Clear();
        var second = (IDictionary)getData.Invoke(container, null)!;

        Assert.NotSame(first, second);
        Assert.Equal([-2, 7], second.Keys.Cast<int>().Order());
        // The row with id -2 was added second, at index 1. The map must hold that very object and
        // not a copy.
        Assert.Same(((IList)ContainerType(table).GetProperty("Data")!.GetValue(container)!)[1], second[-2]);
        Assert.Empty((IDictionary)getData.Invoke(Activator.CreateInstance(ContainerType(table)), null)!);
    }

    [Theory]
    [MemberData(nameof(KeyedTables))]
    public void TwoRowsWithOneIdFailWithTheMapsDuplicateKeyError(string table)
    {
        var container = Container(table, 4, 4);
        var getData = ContainerType(table).GetMethod(nameof(IGetData<Cat>.GetData))!;

        // Invoke wraps whatever the method throws in a TargetInvocationException, so the real
        // error has to be taken from InnerException. Its type must be exactly ArgumentException,
        // which Dictionary.Add throws for a key already present, here 4.
        var error = Assert.Throws<TargetInvocationException>(() => getData.Invoke(container, null));

        var duplicate = Assert.IsType<ArgumentException>(error.InnerException);
        Assert.Contains("4", duplicate.Message);
    }

    [Fact]
    public void DecodeReadsATableFileWrittenByAnotherEncoder()
    {
        var row = new WireTree();
        row.Add(1, 12L);
        row.Add(2, "三花");
        // A negative int32 is sign-extended on the wire and takes ten bytes, so the comparison at
        // the end also requires the table encoder to write -1 in that long form.
        row.Add(9, -1L);
        var body = Concat(Embedded(1, Google(row)), Embedded(1, [0x08, 0x0d]));

        var table = ConfigTables.Decode<Excel_Cat>(body);

        // The first row has no desc on the wire and must read it as empty. The second row is the
        // bytes 08 0d alone, which is id 13.
        Assert.Collection(table.Data,
            cat => Assert.True(cat is { id: 12, name: "三花", grade: -1, desc: "" }),
            cat => Assert.Equal(13, cat.id));
        Assert.Equal(body, ConfigTables.Encode(table));
    }

    [Fact]
    public void DecodeMapReadsAMapFromInt32ToContainerAndEncodeMapWritesTheSameForm()
    {
        // map<int32, Excel_Prop> as field 1: each entry is a message of key = 1 and value = 2.
        var props = Embedded(1, Concat([0x08, 0x05], Embedded(2, "prop"u8.ToArray())));
        // Two entries: key 3 holds a container with one row, and key 127 (7f) holds a container of
        // length zero. The empty value must still be written as a field for the round trip to
        // match.
        var body = Concat(Embedded(1, Concat([0x08, 0x03], Embedded(2, props))), Embedded(1, Concat([0x08, 0x7f], Embedded(2, []))));

        var map = ConfigTables.DecodeMap<Excel_Prop>(body);

        Assert.Equal([3, 127], map.Keys.Order());
        Assert.True(map[3].Data is [{ id: 5, name: "prop" }]);
        Assert.Empty(map[127].Data);
        Assert.Equal(body, ConfigTables.EncodeMap(map));
    }

    /// <summary>
    /// The inputs are a tag without its length, a length of 5 with only three bytes after it, a
    /// varint that never ends, and a length of 2 with one byte after it. Each fails as a table and
    /// as a map alike, because both forms begin with a length-delimited field 1.
    /// </summary>
    [Theory]
    [InlineData("0a")]
    [InlineData("0a05080110")]
    [InlineData("ff")]
    [InlineData("0a0208")]
    public void MalformedTableFileFailsNamingTheTable(string hex)
    {
        var bytes = Convert.FromHexString(hex);

        var table = Assert.Throws<InvalidDataException>(() => ConfigTables.Decode<Excel_Cat>(bytes));
        var map = Assert.Throws<InvalidDataException>(() => ConfigTables.DecodeMap<Excel_Cat>(bytes));

        Assert.Contains("Excel_Cat", table.Message);
        Assert.Contains("map of int32 to Excel_Cat", map.Message);
    }

    [Fact]
    public void ATypeWithoutContractFailsAsTheProgramFaultItIsNotAsABadFile()
    {
        // These bytes are a well-formed field 1 with value 1, so the failure can only come from
        // the type. Assert.Throws wants the exact exception type, which keeps this case apart from
        // the InvalidDataException of a bad file.
        byte[] bytes = [0x08, 0x01];

        var fault = Assert.Throws<InvalidOperationException>(() => ConfigTables.Decode<NotATable>(bytes));

        Assert.Contains(nameof(NotATable), fault.Message);
    }

    private sealed class NotATable
    {
        public int Id { get; set; }
    }

    private static Type RowType(string table) => Codecs.ClrType("GameConfig." + table);

    private static Type ContainerType(string table) => Codecs.ClrType("GameConfig.Excel_" + table);

    private static object NewRow(string table) => Activator.CreateInstance(RowType(table))!;

    /// <summary>
    /// Adds one row per id, in the order given and without checking for repeats, to the list the
    /// new container already holds. The order matters to callers that index Data, and repeated ids
    /// are how the duplicate case is made.
    /// </summary>
    private static object Container(string table, params int[] ids)
    {
        var container = Activator.CreateInstance(ContainerType(table))!;
        var rows = (IList)ContainerType(table).GetProperty("Data")!.GetValue(container)!;
        foreach (var id in ids)
        {
            var row = NewRow(table);
            RowType(table).GetProperty("id")!.SetValue(row, id);
            rows.Add(row);
        }

        return container;
    }

    private static IEnumerable<PropertyInfo> StringMembers(Type type) =>
        ClrTrees.Members(type).Values.Where(p => p.PropertyType == typeof(string));

    /// <summary>
    /// Writes a flat row with Google's encoder, in the order the tree yields its fields. Values
    /// must be strings or boxed longs; a nested tree would fail on the cast.
    /// </summary>
    private static byte[] Google(WireTree row)
    {
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        foreach (var (number, values) in row.Fields)
        {
            foreach (var value in values)
            {
                if (value is string text)
                {
                    output.WriteTag(number, WireFormat.WireType.LengthDelimited);
                    output.WriteString(text);
                }
                else
                {
                    output.WriteTag(number, WireFormat.WireType.Varint);
                    // A boxed long can only be unboxed as long, so the narrowing to int has to be
                    // a second cast.
                    output.WriteInt32((int)(long)value);
                }
            }
        }

        // The encoder buffers its output, so the stream would lack bytes without this flush.
        output.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Wraps a body as tag, length and bytes: number 1 with 08 0d gives 0a 02 08 0d. An empty body
    /// still yields the tag and a length of zero.
    /// </summary>
    private static byte[] Embedded(int number, byte[] body)
    {
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        output.WriteTag(number, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(body));
        output.Flush();
        return stream.ToArray();
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
