/*
 * Compares the client's table codec with Google's on one generated store table, decoding and
 * encoding in separate categories. Setup encodes the table with ConfigTables, and both decoders
 * read that same array. Each encoder returns a byte array, so its allocation is part of the
 * figure.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameConfig;
using Google.Protobuf;
using GoogleConfig = BenchGoogle.GameConfig;

namespace Bench.Protocol;

/// <summary>
/// Encode and decode of a 1,000-row <see cref="Excel_StoreItem"/> table file through <see cref="ConfigTables"/>,
/// beside Google.Protobuf's generated code for the same published schema.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StoreItemTableBenchmarks
{
    private Excel_StoreItem table = new();
    private GoogleConfig.Excel_StoreItem googleTable = new();
    private byte[] file = [];

    /// <summary>
    /// Setup runs for each value listed here, so a further row count gets its own table, file and
    /// byte check.
    /// </summary>
    [Params(1000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        table = ProtocolSamples.StoreItems(Rows);
        file = ConfigTables.Encode(table);
        googleTable = GoogleConfig.Excel_StoreItem.Parser.ParseFrom(file);
        // Stops the run unless Google's code writes back exactly the bytes it parsed, so the
        // encoders are compared on identical output.
        if (!googleTable.ToByteArray().AsSpan().SequenceEqual(file))
        {
            throw new InvalidOperationException("The two codecs do not write the same bytes for the sample.");
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decode")]
    public object DecodeGoogleProtobuf() => GoogleConfig.Excel_StoreItem.Parser.ParseFrom(file);

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public object DecodeClient() => ConfigTables.Decode<Excel_StoreItem>(file);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode")]
    public byte[] EncodeGoogleProtobuf() => googleTable.ToByteArray();

    [Benchmark]
    [BenchmarkCategory("Encode")]
    public byte[] EncodeClient() => ConfigTables.Encode(table);
}
