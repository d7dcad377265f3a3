/*
 * Feeds mutated text and bytes to the manifest and version parsers, the signature check and the
 * list file reader, and collects whatever they throw beyond the accepted errors. Each test gives
 * Fuzz a seed, some starting documents and a check; Fuzz mutates a document with JsonMutator,
 * calls the check and records an escaping exception together with its input. A check therefore
 * reports a problem by throwing, and swallows the errors it accepts itself, through Expect or its
 * own catch. The test passes when the returned list is empty.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Assets.Manifest;

namespace Faults.Tests.Fuzz;

/// <summary>
/// Random and mutated package manifests, version files, manifest signatures and the launcher's
/// list files: each parser may only fail with its own documented error.
/// </summary>
public sealed class ManifestFuzzTests
{
    private const int Iterations = 6000;
    private static readonly TimeSpan TimeBound = TimeSpan.FromSeconds(15);

    /// <summary>
    /// JsonMutator uses these as property names, as $ref targets and as string values.
    /// </summary>
    private static readonly string[] HostileStrings =
    [
        "", " ", ".", "..", "../x", "/etc/passwd", "a/../../b", "C:\\x", "\\\\server\\share", "a\\b", "a\0b", "Assets/Dlls/HotUpdate/SampleGame.dll",
        "Assets//x", "Assets/./x", "~", "con", "\ud800", "猫.dll", new string('a', 300), "DefaultPackage", "1.0.0.0", "plain", "offset", "xor", "Offset", "3",
        new string('0', 64), new string('F', 64), "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855",
    ];

    [Fact]
    public void ManifestsAndVersionFilesOnlyFailAsInvalidData()
    {
        var manifest = Encoding.UTF8.GetString(SampleManifest().ToBytes());
        var version = Encoding.UTF8.GetString(new PackageVersionFile("DefaultPackage", "1.0.0.0").ToBytes());
        // Both parsers get the same input, so version text also reaches the manifest parser and
        // the reverse.
        var failures = Fuzz(seed: 11, [manifest, version], (text, bytes) =>
        {
            Expect<InvalidDataException>(() => PackageManifest.Parse(bytes, "fuzz.manifest"));
            Expect<InvalidDataException>(() => PackageVersionFile.Parse(bytes, "fuzz.version"));
        });

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void SignatureChecksOfMutatedBytesAnswerWithAReasonAndNeverThrow()
    {
        // The key is new in each run and so is the signature, so seed 12 repeats the draws but not
        // the exact inputs.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = key.ExportSubjectPublicKeyInfoPem();
        var manifestBytes = SampleManifest().ToBytes();
        var signature = ManifestSignature.Sign(manifestBytes, key.ExportPkcs8PrivateKeyPem());
        // Null is the answer for a matching signature. Without this baseline, a verifier that
        // refused everything would pass the checks below.
        Assert.Null(ManifestSignature.Verify(manifestBytes, Encoding.ASCII.GetBytes(signature), publicKey));

        var failures = Fuzz(seed: 12, [signature, Encoding.UTF8.GetString(manifestBytes)], (text, bytes) =>
        {
            // A mutated signature against the real manifest, and the real signature against mutated bytes.
            var reasonOfSignature = ManifestSignature.Verify(manifestBytes, bytes, publicKey);
            var reasonOfManifest = ManifestSignature.Verify(bytes, Encoding.ASCII.GetBytes(signature), publicKey);
            // A mutation can change nothing, for instance by replacing a character with itself, so
            // an accepted input counts as a failure only when the signature or the manifest bytes
            // really differ.
            if ((reasonOfSignature is null && !SameSignature(bytes, signature))
                || (reasonOfManifest is null && !bytes.AsSpan().SequenceEqual(manifestBytes)))
            {
                throw new InvalidOperationException("altered bytes passed the signature check");
            }
        });

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void ListFilesOnlyFailAsJsonErrorsOrAreRefused()
    {
        var failures = Fuzz(seed: 13, ["""["SampleGame.dll","Other.dll"]""", """[]""", """["AOT.dll"]"""], (text, _) =>
        {
            // Starts as an empty list, so a null after a successful read was put there by the
            // deserializer. A false result counts as a refusal and passes.
            List<string>? names = [];
            try
            {
                if (SerializerMgr.Instance.Deserialize(text, ref names) && names is null)
                {
                    throw new InvalidOperationException("a list file read as success left no list");
                }
            }
            catch (JsonException)
            {
            }
        });

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // Base64 text may differ in white space and still be the same signature.
    private static bool SameSignature(byte[] text, string signature)
    {
        try
        {
            // ASCII decoding turns bytes of 0x80 and above into '?', which is no Base64 character,
            // so such text ends in the FormatException branch.
            return Convert.FromBase64String(Encoding.ASCII.GetString(text)).AsSpan().SequenceEqual(Convert.FromBase64String(signature));
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static List<string> Fuzz(int seed, string[] seeds, Action<string, byte[]> check)
    {
        var failures = new List<string>();
        var mutator = new JsonMutator(seed, HostileStrings);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < Iterations && watch.Elapsed < TimeBound && failures.Count < 5; i++)
        {
            // Each input starts from an unchanged seed, so damage does not pile up across
            // iterations: with two seeds, iterations 0, 2 and 4 use the first.
            var text = mutator.Mutate(seeds[i % seeds.Length]);
            var bytes = Encoding.UTF8.GetBytes(text);
            // About one input in eight. The swap touches the bytes alone, so the text, which is
            // also what a failure prints, shows the state before it.
            if (mutator.Random.Next(8) == 0 && bytes.Length > 0)
            {
                // Bytes that are not UTF-8 at all.
                bytes[mutator.Random.Next(bytes.Length)] = (byte)mutator.Random.Next(0x80, 0x100);
            }

            try
            {
                check(text, bytes);
            }
            catch (Exception e)
            {
                failures.Add($"{e.GetType().Name}: {e.Message}\n  input: {text}");
            }
        }

        return failures;
    }

    /// <summary>
    /// Success and TDocumented, subclasses included, both return normally. Another exception passes
    /// through to Fuzz and skips the rest of that check.
    /// </summary>
    private static void Expect<TDocumented>(Action parse)
        where TDocumented : Exception
    {
        try
        {
            parse();
        }
        catch (TDocumented)
        {
        }
    }

    private static PackageManifest SampleManifest()
    {
        static ManifestFile File(string content, FileStorage storage, params string[] locations)
        {
            // Name and Sha256 get the same 64 lowercase hex digits. No file is written, so Size is
            // a fixed 64 and not the content's length.
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content)));
            return new ManifestFile { Name = hash, Size = 64, Sha256 = hash, Storage = storage, Locations = locations };
        }

        return new PackageManifest
        {
            PackageName = "DefaultPackage",
            PackageVersion = "1.0.0.0",
            Files =
            [
                File("a", FileStorage.Plain, "Assets/Dlls/HotUpdate/SampleGame.dll.bytes"),
                File("b", FileStorage.Offset, "Assets/Config/Cat.bytes", "Assets/Config/Cat2.bytes"),
                File("c", FileStorage.Xor, "Assets/Artwork/Lobby.prefab"),
            ],
        };
    }
}
