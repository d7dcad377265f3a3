using System.Numerics;
using System.Security.Cryptography;

namespace Assets.Manifest.P256;

/// <summary>
/// ECDSA verification over P-256 with SHA-256 (FIPS 186-4, 6.4.2), in managed code, so that the check
/// behaves the same on every system whatever elliptic-curve support its crypto library has. The
/// signature is r and s, 32 bytes each, big-endian (IEEE P1363, as .NET's ECDsa signs by default).
/// </summary>
internal static class EcdsaP256
{
    public const int SignatureBytes = 64;

    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, P256PublicKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (signature.Length != SignatureBytes)
        {
            return false;
        }

        var r = new BigInteger(signature[..32], isUnsigned: true, isBigEndian: true);
        var s = new BigInteger(signature[32..], isUnsigned: true, isBigEndian: true);
        var n = P256Curve.N;
        if (r.IsZero || r >= n || s.IsZero || s >= n)
        {
            return false;
        }

        // The hash is as long as the order, so it is taken whole.
        var e = new BigInteger(SHA256.HashData(data), isUnsigned: true, isBigEndian: true);
        var w = P256Curve.Inverse(s, n);
        var u1 = e * w % n;
        var u2 = r * w % n;
        var point = P256Curve.MultiplyAdd(u1, u2, key.Point);
        return !point.IsInfinity && P256Curve.AffineX(point) % n == r;
    }
}
