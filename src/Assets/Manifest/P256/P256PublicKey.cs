/*
 * Turns PEM text into a curve point that signature verification can use without checking it again.
 * FromPem unwraps the PEM block and hands its DER bytes to FromSubjectPublicKeyInfo, which checks
 * the algorithm, the curve, the point's encoding and the curve equation in that order. The
 * constructor is private, so an instance exists only after those checks pass. Refusals are
 * ArgumentExceptions, which ManifestSignature.Verify turns into its reason text.
 */
using System.Formats.Asn1;
using System.Numerics;
using System.Security.Cryptography;

namespace Assets.Manifest.P256;

/// <summary>An ECDSA P-256 public key read from its PEM text ("PUBLIC KEY", a SubjectPublicKeyInfo), checked to be a point of the curve.</summary>
internal sealed class P256PublicKey
{
    private const string EcPublicKeyOid = "1.2.840.10045.2.1";
    private const string P256Oid = "1.2.840.10045.3.1.7";
    private const int CoordinateBytes = 32;

    private P256PublicKey(BigInteger x, BigInteger y)
    {
        // With Z = 1 the Jacobian form (X/Z², Y/Z³) is the affine point itself.
        Point = new JacobianPoint(x, y, BigInteger.One);
    }

    public JacobianPoint Point { get; }

    /// <summary>Reads the key; an <see cref="ArgumentException"/> says what is wrong with the text.</summary>
    public static P256PublicKey FromPem(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        if (!PemEncoding.TryFind(pem, out var fields))
        {
            throw new ArgumentException("No PEM block was found in the text.", nameof(pem));
        }

        // The fields are ranges into the PEM text, not copies of it.
        var label = pem.AsSpan()[fields.Label];
        if (!label.SequenceEqual("PUBLIC KEY"))
        {
            throw new ArgumentException($"The PEM block is a \"{label}\", not a \"PUBLIC KEY\".", nameof(pem));
        }

        byte[] der;
        try
        {
            der = Convert.FromBase64String(pem[fields.Base64Data]);
        }
        catch (FormatException e)
        {
            throw new ArgumentException("The PEM block's body is not base64.", nameof(pem), e);
        }

        return FromSubjectPublicKeyInfo(der);
    }

    private static P256PublicKey FromSubjectPublicKeyInfo(byte[] der)
    {
        byte[] point;
        try
        {
            var reader = new AsnReader(der, AsnEncodingRules.DER);
            var info = reader.ReadSequence();
            // Bytes left after the outer sequence raise AsnContentException, rethrown below as
            // ArgumentException.
            reader.ThrowIfNotEmpty();
            var algorithm = info.ReadSequence();
            var algorithmOid = algorithm.ReadObjectIdentifier();
            if (algorithmOid != EcPublicKeyOid)
            {
                throw new ArgumentException($"The key is not an elliptic-curve key (algorithm {algorithmOid}).", nameof(der));
            }

            var curveOid = algorithm.ReadObjectIdentifier();
            algorithm.ThrowIfNotEmpty();
            if (curveOid != P256Oid)
            {
                throw new ArgumentException($"The key is not on the P-256 curve (curve {curveOid}).", nameof(der));
            }

            point = info.ReadBitString(out var unusedBits);
            info.ThrowIfNotEmpty();
            if (unusedBits != 0)
            {
                throw new ArgumentException("The key's point is not a whole number of bytes.", nameof(der));
            }
        }
        catch (AsnContentException e)
        {
            throw new ArgumentException("The key is not a DER SubjectPublicKeyInfo: " + e.Message, nameof(der), e);
        }

        // One form byte and two 32-byte coordinates make 65 bytes; a compressed point (33 bytes,
        // first byte 0x02 or 0x03) is refused here.
        if (point.Length != 1 + (2 * CoordinateBytes) || point[0] != 0x04)
        {
            throw new ArgumentException("The key's point is not in the uncompressed form (0x04, x, y).", nameof(der));
        }

        // Bytes 1 to 32 are x and 33 to 64 are y; read as unsigned, a leading byte of 0x80 or more
        // does not turn the coordinate negative.
        var x = new BigInteger(point.AsSpan(1, CoordinateBytes), isUnsigned: true, isBigEndian: true);
        var y = new BigInteger(point.AsSpan(1 + CoordinateBytes, CoordinateBytes), isUnsigned: true, isBigEndian: true);
        // The point formulas hold only for points of the curve; this also refuses a coordinate of
        // P or more.
        if (!P256Curve.IsOnCurve(x, y))
        {
            throw new ArgumentException("The key's point is not on the P-256 curve.", nameof(der));
        }

        return new P256PublicKey(x, y);
    }
}
