/*
 * Compares two protobuf codecs on one player state, in a decode and an encode category with
 * Google's code as the baseline of each. Setup encodes the sample with the client codec and parses
 * those bytes into Google's message, so both sides work on the same content. The decoders share
 * the body array and the encoders share one output stream.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Net;
using GoogleNet = BenchGoogle.Net;

namespace Bench.Protocol;

/// <summary>
/// Encode and decode of a full <see cref="G2C_RequestPlayerData"/> (20 cats with skins, 50 props, 30 pieces of
/// furniture, a competition of 20 players) through the client's codec, beside Google.Protobuf's generated code
/// for the same published schema.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PlayerDataBenchmarks
{
    /// <summary>
    /// Kept between invocations: SetLength(0) rewinds it but keeps its capacity, so once it has
    /// grown, the encode figures leave out buffer growth.
    /// </summary>
    private readonly MemoryStream output = new();
    private G2C_RequestPlayerData message = new();
    private GoogleNet.G2C_RequestPlayerData googleMessage = new();
    private byte[] body = [];

    [GlobalSetup]
    public void Setup()
    {
        message = ProtocolSamples.PlayerData();
        body = ProtobufHelper.ToBytes(message);
        googleMessage = GoogleNet.G2C_RequestPlayerData.Parser.ParseFrom(body);
        // Equal bytes show that both codecs do the same work on this sample; otherwise the run
        // stops before anything is measured.
        if (!googleMessage.ToByteArray().AsSpan().SequenceEqual(body))
        {
            throw new InvalidOperationException("The two codecs do not write the same bytes for the sample.");
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decode")]
    public object DecodeGoogleProtobuf() => GoogleNet.G2C_RequestPlayerData.Parser.ParseFrom(body);

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public object DecodeClient() => ProtobufHelper.FromBytes(typeof(G2C_RequestPlayerData), body, 0, body.Length);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode")]
    public long EncodeGoogleProtobuf()
    {
        output.SetLength(0);
        googleMessage.WriteTo(output);
        return output.Length;
    }

    [Benchmark]
    [BenchmarkCategory("Encode")]
    public long EncodeClient()
    {
        output.SetLength(0);
        ProtobufHelper.ToStream(message, output);
        return output.Length;
    }
}
