/*
 * Compares the managed P-256 code with .NET's ECDsa, from the curve constants and point arithmetic
 * up to key parsing and signature checks. The system side makes keys and signatures, the managed
 * side must read and judge them, and damaged input must be refused by both. Signatures are 64
 * bytes, r then s, each 32 bytes big-endian; Split and Join convert between that form and numbers.
 * Keys and signatures are fresh on each run, so failures need not repeat exactly.
 */
using System.Numerics;
using System.Security.Cryptography;
using Assets.Manifest.P256;

namespace Assets.Tests.Signature;

/// <summary>
/// The managed P-256 check against .NET's own ECDsa (the system's crypto library on Linux): the same
/// answer for many keys and messages, genuine and tampered, and for signatures out of range.
/// </summary>
public sealed class EcdsaP256Tests
{
    private static readonly BigInteger N = P256Curve.N;

    [Fact]
    public void CurveConstantsAreThoseOfTheSystemsP256()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var curve = key.ExportExplicitParameters(false).Curve;

        Assert.Equal(Unsigned(curve.Prime!), P256Curve.P);
        Assert.Equal(Unsigned(curve.A!), P256Curve.A);
        Assert.Equal(Unsigned(curve.B!), P256Curve.B);
        Assert.Equal(Unsigned(curve.Order!), P256Curve.N);
        Assert.Equal(Unsigned(curve.G.X!), P256Curve.Gx);
        Assert.Equal(Unsigned(curve.G.Y!), P256Curve.Gy);
    }

    [Fact]
    public void BasePointIsOnTheCurveAndHasTheOrder()
    {
        Assert.True(P256Curve.IsOnCurve(P256Curve.Gx, P256Curve.Gy));
        Assert.False(P256Curve.IsOnCurve(P256Curve.Gx, P256Curve.Gy + 1));
        // Gx + P equals Gx modulo P, yet it must be refused: coordinates have to lie below P, so
        // that a point has just one accepted form.
        Assert.False(P256Curve.IsOnCurve(P256Curve.Gx + P256Curve.P, P256Curve.Gy));
        Assert.True(P256Curve.Multiply(N, P256Curve.G).IsInfinity);
        // (N − 1)·G is −G, which shares its x with G and differs only in y.
        Assert.Equal(P256Curve.Gx, P256Curve.AffineX(P256Curve.Multiply(N - 1, P256Curve.G)));
        // Adding a point to itself is a special case, since the usual addition formula divides by
        // the difference of the x values, here zero. Add must give the same result as Double.
        Assert.Equal(P256Curve.AffineX(P256Curve.Double(P256Curve.G)), P256Curve.AffineX(P256Curve.Add(P256Curve.G, P256Curve.G)));
    }

    [Fact]
    public void PublicKeysOfTheSystemAreOnTheCurveWhereTheSystemPutsThem()
    {
        for (var i = 0; i < 20; i++)
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var parameters = key.ExportParameters(true);

            var ours = P256PublicKey.FromPem(key.ExportSubjectPublicKeyInfoPem());

            // The public point is the private number times G, so this checks Multiply against the
            // system's own result, while the lines on ours.Point check the key parser.
            var fromPrivate = P256Curve.Multiply(Unsigned(parameters.D!), P256Curve.G);
            Assert.Equal(Unsigned(parameters.Q.X!), P256Curve.AffineX(fromPrivate));
            Assert.Equal(Unsigned(parameters.Q.X!), ours.Point.X);
            Assert.Equal(Unsigned(parameters.Q.Y!), ours.Point.Y);
        }
    }

    public static TheoryData<string> KeyLayouts => ["as written", "crlf", "one line", "padded", "text before", "text after", "second block"];

    /// <summary>The usual text and every other layout the PEM reader allows give the same point.</summary>
    [Theory]
    [MemberData(nameof(KeyLayouts))]
    public void KeyTextsInAnyLayoutGiveTheSystemsPoint(string layout)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var written = key.ExportSubjectPublicKeyInfoPem();
        // The second block repeats the same key, so the expected point is the same in all layouts.
        // The default arm serves the layout as written.
        var pem = layout switch
        {
            "crlf" => written.Replace("\n", "\r\n"),
            "one line" => written.Replace("\n", ""),
            "padded" => " \t\n" + written.Replace("\n", "\n  ") + "\n\n",
            "text before" => "The manifest key\n" + written,
            "text after" => written + "\nend of key",
            "second block" => written + "\n" + key.ExportSubjectPublicKeyInfoPem(),
            _ => written,
        };

        // Guards the test data: a layout that the general reader rejects would not be a fair
        // demand on ours.
        Assert.True(PemEncoding.TryFind(pem, out _), "the general PEM reader accepts the layout");
        var ours = P256PublicKey.FromPem(pem);

        var q = key.ExportParameters(false).Q;
        Assert.Equal(Unsigned(q.X!), ours.Point.X);
        Assert.Equal(Unsigned(q.Y!), ours.Point.Y);
    }

    [Fact]
    public void AgreesWithTheSystemOnGenuineAndTamperedSignatures()
    {
        // The fixed seed repeats the lengths, the data and the positions of the flipped bits; the
        // keys and signatures still differ between runs.
        var random = new Random(24);
        for (var k = 0; k < 40; k++)
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var ours = P256PublicKey.FromPem(key.ExportSubjectPublicKeyInfoPem());
            for (var m = 0; m < 5; m++)
            {
                var data = new byte[random.Next(0, 300)];
                random.NextBytes(data);
                // SignData returns r and s side by side in 64 bytes by default, not the DER form,
                // and that is the layout Verify is given.
                var signature = key.SignData(data, HashAlgorithmName.SHA256);
                Assert.True(EcdsaP256.Verify(data, signature, ours), $"key {k}, message {m}: a genuine signature was refused");

                var tamperedSignature = (byte[])signature.Clone();
                // Flips exactly one bit: a random byte is XORed with a value from 1 to 128 that
                // has a single bit set.
                tamperedSignature[random.Next(signature.Length)] ^= (byte)(1 << random.Next(8));
                Assert.Equal(key.VerifyData(data, tamperedSignature, HashAlgorithmName.SHA256), EcdsaP256.Verify(data, tamperedSignature, ours));
                Assert.False(EcdsaP256.Verify(data, tamperedSignature, ours));

                // The length may be 0, and an empty message has no bit to flip.
                if (data.Length > 0)
                {
                    var tamperedData = (byte[])data.Clone();
                    tamperedData[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
                    Assert.False(EcdsaP256.Verify(tamperedData, signature, ours));
                    Assert.False(key.VerifyData(tamperedData, signature, HashAlgorithmName.SHA256));
                }

                // The other s of the same signature (n − s) is as valid to both.
                var (r, s) = Split(signature);
                var mirrored = Join(r, N - s);
                Assert.Equal(key.VerifyData(data, mirrored, HashAlgorithmName.SHA256), EcdsaP256.Verify(data, mirrored, ours));
            }
        }
    }

    [Fact]
    public void ASignatureUnderAnotherKeyIsRefused()
    {
        using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var data = "manifest"u8.ToArray();

        Assert.False(EcdsaP256.Verify(data, signer.SignData(data, HashAlgorithmName.SHA256), P256PublicKey.FromPem(other.ExportSubjectPublicKeyInfoPem())));
    }

    public static TheoryData<string> OutOfRange => ["r=0", "s=0", "r=n", "s=n", "r+n", "s+n", "r=max", "short", "long"];

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void SignaturesOutOfRangeAreRefusedAsTheSystemRefusesThem(string how)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var ours = P256PublicKey.FromPem(key.ExportSubjectPublicKeyInfoPem());
        var data = "manifest"u8.ToArray();
        var (r, s) = Split(key.SignData(data, HashAlgorithmName.SHA256));
        // The largest number that 32 bytes can hold. r + N is used only if it does not exceed
        // this, which needs an r below 2^256 − N, about 2^224; otherwise the row falls back to N
        // itself.
        var max = (BigInteger.One << 256) - 1;
        // A valid r or s lies between 1 and N − 1. Adding N keeps the value the same modulo N, so
        // a checker that reduced before testing the range would accept it. The last two rows are
        // 63 and 65 bytes long.
        var signature = how switch
        {
            "r=0" => Join(0, s),
            "s=0" => Join(r, 0),
            "r=n" => Join(N, s),
            "s=n" => Join(r, N),
            "r+n" => r + N <= max ? Join(r + N, s) : Join(N, s),
            "s+n" => s + N <= max ? Join(r, s + N) : Join(r, N),
            "r=max" => Join(max, s),
            "short" => Join(r, s)[..63],
            _ => [.. Join(r, s), 0],
        };

        Assert.False(EcdsaP256.Verify(data, signature, ours));
        Assert.False(key.VerifyData(data, signature, HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// Each row names a way to spoil a key and a fragment of the reason that the refusal must give.
    /// The P-384 row expects the curve's object identifier, so the message tells which curve was
    /// found.
    /// </summary>
    public static TheoryData<string, string> BadKeys => new()
    {
        { "off-curve", "not on the P-256 curve" },
        { "x=p", "not on the P-256 curve" },
        { "compressed", "uncompressed" },
        { "p384", "not on the P-256 curve (curve 1.3.132.0.34)" },
        { "rsa", "not an elliptic-curve key" },
        { "private", "not a \"PUBLIC KEY\"" },
        { "garbage", "No PEM block" },
        { "bad base64", "No PEM block" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void KeysThatAreNoP256PointAreRefusedWithTheReason(string how, string reason)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var spki = key.ExportSubjectPublicKeyInfo();
        string pem;
        switch (how)
        {
            case "off-curve":
                // The key ends with the last byte of y, so this changes y by one and takes the
                // point off the curve.
                spki[^1] ^= 1;
                pem = PemEncoding.WriteString("PUBLIC KEY", spki);
                break;
            case "x=p":
                // The last 64 bytes are x and then y, so this overwrites x alone with P, one above
                // the largest coordinate allowed.
                P256Curve.P.TryWriteBytes(spki.AsSpan(spki.Length - 64, 32), out _, isUnsigned: true, isBigEndian: true);
                pem = PemEncoding.WriteString("PUBLIC KEY", spki);
                break;
            case "compressed":
                var point = key.ExportParameters(false).Q;
                // The compressed form is x behind a prefix that gives the parity of y: 2 for even,
                // 3 for odd.
                byte[] compressed = [(byte)(2 + (point.Y![^1] & 1)), .. point.X!];
                pem = PemEncoding.WriteString("PUBLIC KEY", CompressedSpki(spki, compressed));
                break;
            case "p384":
                using (var big = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                {
                    pem = big.ExportSubjectPublicKeyInfoPem();
                }

                break;
            case "rsa":
                using (var rsa = RSA.Create(2048))
                {
                    pem = rsa.ExportSubjectPublicKeyInfoPem();
                }

                break;
            case "private":
                pem = key.ExportPkcs8PrivateKeyPem();
                break;
            case "bad base64":
                var text = key.ExportSubjectPublicKeyInfoPem();
                // Lands after the fourth character of the first base64 line. An exclamation mark
                // is not a base64 character, so the text no longer counts as a PEM block and the
                // reason is the same as for text without one.
                pem = text.Insert(text.IndexOf('\n') + 5, "!");
                break;
            default:
                pem = "not a key";
                break;
        }

        var refused = Assert.Throws<ArgumentException>(() => P256PublicKey.FromPem(pem));
        Assert.Contains(reason, refused.Message);
    }

    /// <summary>The SubjectPublicKeyInfo of a P-256 key with its point in the compressed form (33 bytes).</summary>
    private static byte[] CompressedSpki(byte[] uncompressed, byte[] compressedPoint)
    {
        // Byte 3 is the length of the inner sequence, and the 2 added covers its tag and length
        // bytes. For P-256 that is 2 + 19 = 21 bytes, starting after the two header bytes of the
        // outer sequence.
        var algorithm = uncompressed.AsSpan(2, 2 + uncompressed[3]).ToArray(); // SEQUENCE { OID, OID }
        // Tag, length, then a zero for no unused bits, which the length counts: 33 + 1 = 34. The
        // outer length below becomes 21 + 36 = 57; both are under 128 and so fit DER's one-byte
        // length.
        byte[] bitString = [0x03, (byte)(compressedPoint.Length + 1), 0, .. compressedPoint];
        return [0x30, (byte)(algorithm.Length + bitString.Length), .. algorithm, .. bitString];
    }

    /// <summary>
    /// Without the unsigned flag, a value whose top bit is set would be read as negative.
    /// </summary>
    private static BigInteger Unsigned(byte[] bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    private static (BigInteger R, BigInteger S) Split(byte[] signature) => (Unsigned(signature[..32]), Unsigned(signature[32..]));

    private static byte[] Join(BigInteger r, BigInteger s)
    {
        var signature = new byte[64];
        r.TryWriteBytes(signature.AsSpan(0, 32), out _, isUnsigned: true, isBigEndian: true);
        s.TryWriteBytes(signature.AsSpan(32, 32), out _, isUnsigned: true, isBigEndian: true);
        return signature;
    }
}
