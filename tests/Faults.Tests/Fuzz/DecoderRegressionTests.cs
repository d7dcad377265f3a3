using GameConfig;
using Net;
using ProtoBuf;

namespace Faults.Tests.Fuzz;

/// <summary>Bodies the decoder fuzzer found escaping the decoders with undocumented errors.</summary>
public sealed class DecoderRegressionTests
{
    public static TheoryData<string, string> BadBodies => new()
    {
        // Field 1 (string) with a length prefix far beyond the data, and one that is negative.
        { "length prefix beyond the data", "0a ff ff ff 0f 01" },
        { "negative length prefix", "0a ff ff ff ff 0f" },
        // Field 1 (int32) with a varint longer than ten bytes.
        { "overlong varint", "08 e4 d7 e6 ff ff ff ff ff ff d0 05" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void MessageBodyWithBadLengthOrVarintFailsAsAProtoError(string bug, string hex)
    {
        // C2G_ChangeName's field 1 is a string, A2C_Disconnect's an int32: each fault hits a field of its own kind.
        var type = hex.StartsWith("0a", StringComparison.Ordinal) ? typeof(C2G_ChangeName) : typeof(A2C_Disconnect);
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));

        var error = Record.Exception(() => ProtobufHelper.FromBytes(type, bytes, 0, bytes.Length));
        var fromStream = Record.Exception(() => ProtobufHelper.FromStream(type, new MemoryStream(bytes, 0, bytes.Length, false, true)));

        Assert.True(error is ProtoException, $"{bug}: {error?.GetType().Name ?? "decoded"}");
        Assert.True(fromStream is ProtoException, $"{bug}: {fromStream?.GetType().Name ?? "decoded"}");
        Assert.Contains(type.Name, error!.Message);
    }

    public static TheoryData<string, string> BadTables => new()
    {
        // One Cat row (field 1 of the container) whose name (field 2) has a bad length prefix.
        { "row text length beyond the data", "0a 06 12 ff ff ff 0f 01" },
        { "row text length negative", "0a 06 12 ff ff ff ff 0f" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void TableFileWithBadLengthFailsAsInvalidData(string bug, string hex)
    {
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));

        var table = Record.Exception(() => ConfigTables.Decode<Excel_Cat>(bytes));
        var map = Record.Exception(() => ConfigTables.DecodeMap<Excel_Cat>(bytes));

        Assert.True(table is null or InvalidDataException, $"{bug}: {table?.GetType().Name}");
        Assert.True(map is null or InvalidDataException, $"{bug}: {map?.GetType().Name}");
        Assert.True(table is not null || map is not null, $"{bug}: both decoded");
    }
}
