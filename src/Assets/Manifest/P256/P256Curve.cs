using System.Numerics;

namespace Assets.Manifest.P256;

/// <summary>
/// The NIST P-256 curve (y² = x³ − 3x + b over the prime field of p) and its point arithmetic in
/// Jacobian coordinates. Only public values pass through here (keys, signatures, hashes), so the
/// arithmetic need not run in constant time.
/// </summary>
internal static class P256Curve
{
    public static readonly BigInteger P = Hex("FFFFFFFF00000001000000000000000000000000FFFFFFFFFFFFFFFFFFFFFFFF");

    public static readonly BigInteger A = P - 3;

    public static readonly BigInteger B = Hex("5AC635D8AA3A93E7B3EBBD55769886BC651D06B0CC53B0F63BCE3C3E27D2604B");

    /// <summary>The order of the base point.</summary>
    public static readonly BigInteger N = Hex("FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551");

    public static readonly BigInteger Gx = Hex("6B17D1F2E12C4247F8BCE6E563A440F277037D812DEB33A0F4A13945D898C296");

    public static readonly BigInteger Gy = Hex("4FE342E2FE1A7F9B8EE7EB4A7C0F9E162BCE33576B315ECECBB6406837BF51F5");

    public static readonly JacobianPoint G = new(Gx, Gy, BigInteger.One);

    /// <summary>Whether (x, y) is a point of the curve with both coordinates in the field.</summary>
    public static bool IsOnCurve(BigInteger x, BigInteger y) =>
        x.Sign >= 0 && x < P && y.Sign >= 0 && y < P
        && ModP((y * y) - ((((x * x) + A) * x) + B)).IsZero;

    /// <summary>u1·G + u2·Q in one pass over the bits (Shamir's trick).</summary>
    public static JacobianPoint MultiplyAdd(BigInteger u1, BigInteger u2, JacobianPoint q)
    {
        var gq = Add(G, q);
        var r = JacobianPoint.Infinity;
        for (var bit = (int)Math.Max(u1.GetBitLength(), u2.GetBitLength()) - 1; bit >= 0; bit--)
        {
            r = Double(r);
            var fromG = !(u1 >> bit).IsEven;
            var fromQ = !(u2 >> bit).IsEven;
            if (fromG || fromQ)
            {
                r = Add(r, fromG && fromQ ? gq : fromG ? G : q);
            }
        }

        return r;
    }

    /// <summary>k·Q, by doubling and adding.</summary>
    public static JacobianPoint Multiply(BigInteger k, JacobianPoint q)
    {
        var r = JacobianPoint.Infinity;
        for (var bit = (int)k.GetBitLength() - 1; bit >= 0; bit--)
        {
            r = Double(r);
            if (!(k >> bit).IsEven)
            {
                r = Add(r, q);
            }
        }

        return r;
    }

    /// <summary>The affine x coordinate of a point other than infinity.</summary>
    public static BigInteger AffineX(JacobianPoint point)
    {
        var zInverse = Inverse(point.Z, P);
        return ModP(point.X * zInverse * zInverse);
    }

    /// <summary>x⁻¹ mod m for a prime m and x not divisible by it (Fermat).</summary>
    public static BigInteger Inverse(BigInteger x, BigInteger m) => BigInteger.ModPow(x, m - 2, m);

    public static JacobianPoint Double(JacobianPoint p1)
    {
        if (p1.IsInfinity || p1.Y.IsZero)
        {
            return JacobianPoint.Infinity;
        }

        // dbl-2001-b, for a = −3.
        var delta = ModP(p1.Z * p1.Z);
        var gamma = ModP(p1.Y * p1.Y);
        var beta = ModP(p1.X * gamma);
        var alpha = ModP(3 * (p1.X - delta) * (p1.X + delta));
        var x3 = ModP((alpha * alpha) - (8 * beta));
        var z3 = ModP(((p1.Y + p1.Z) * (p1.Y + p1.Z)) - gamma - delta);
        var y3 = ModP((alpha * ((4 * beta) - x3)) - (8 * gamma * gamma));
        return new JacobianPoint(x3, y3, z3);
    }

    public static JacobianPoint Add(JacobianPoint p1, JacobianPoint p2)
    {
        if (p1.IsInfinity)
        {
            return p2;
        }

        if (p2.IsInfinity)
        {
            return p1;
        }

        // add-2007-bl.
        var z1z1 = ModP(p1.Z * p1.Z);
        var z2z2 = ModP(p2.Z * p2.Z);
        var u1 = ModP(p1.X * z2z2);
        var u2 = ModP(p2.X * z1z1);
        var s1 = ModP(p1.Y * p2.Z * z2z2);
        var s2 = ModP(p2.Y * p1.Z * z1z1);
        var h = ModP(u2 - u1);
        var r = ModP(2 * (s2 - s1));
        if (h.IsZero)
        {
            return r.IsZero ? Double(p1) : JacobianPoint.Infinity;
        }

        var i = ModP(4 * h * h);
        var j = ModP(h * i);
        var v = ModP(u1 * i);
        var x3 = ModP((r * r) - j - (2 * v));
        var y3 = ModP((r * (v - x3)) - (2 * s1 * j));
        var z3 = ModP((((p1.Z + p2.Z) * (p1.Z + p2.Z)) - z1z1 - z2z2) * h);
        return new JacobianPoint(x3, y3, z3);
    }

    public static BigInteger ModP(BigInteger x)
    {
        var r = x % P;
        return r.Sign < 0 ? r + P : r;
    }

    // From bytes rather than BigInteger's hexadecimal parser, which is not precompiled and costs the start a few milliseconds.
    private static BigInteger Hex(string digits) => new(Convert.FromHexString(digits), isUnsigned: true, isBigEndian: true);
}
