using System.Numerics;

namespace Assets.Manifest.P256;

/// <summary>A point of <see cref="P256Curve"/> as (X/Z², Y/Z³); Z = 0 is the point at infinity.</summary>
internal readonly record struct JacobianPoint(BigInteger X, BigInteger Y, BigInteger Z)
{
    public static JacobianPoint Infinity => new(BigInteger.One, BigInteger.One, BigInteger.Zero);

    public bool IsInfinity => Z.IsZero;
}
