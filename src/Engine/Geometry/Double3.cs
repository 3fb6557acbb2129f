using System.Numerics;

namespace Engine.Geometry;

/// <summary>
/// A 3D vector in double precision. Hulls and cuts work in doubles so that tolerances can be tight:
/// the float data they start from is exact in double, and repeated cuts do not pile up rounding.
/// </summary>
internal readonly record struct Double3(double X, double Y, double Z)
{
    public static readonly Double3 Zero = new(0, 0, 0);

    public static Double3 From(Vector3 v) => new(v.X, v.Y, v.Z);

    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);

    public static Double3 operator +(Double3 a, Double3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Double3 operator -(Double3 a, Double3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static Double3 operator -(Double3 a) => new(-a.X, -a.Y, -a.Z);

    public static Double3 operator *(Double3 a, double k) => new(a.X * k, a.Y * k, a.Z * k);

    public static Double3 operator /(Double3 a, double k) => new(a.X / k, a.Y / k, a.Z / k);

    public static double Dot(Double3 a, Double3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static Double3 Cross(Double3 a, Double3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static Double3 Min(Double3 a, Double3 b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));

    public static Double3 Max(Double3 a, Double3 b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));

    public double LengthSquared() => X * X + Y * Y + Z * Z;

    public double Length() => Math.Sqrt(LengthSquared());

    public Double3 Normalized()
    {
        double l = Length();
        return l > 0 ? this / l : Zero;
    }

    /// <summary>The point moved by a float affine matrix (row vectors, as System.Numerics has them).</summary>
    public Double3 TransformedBy(in Matrix4x4 m) => new(
        X * m.M11 + Y * m.M21 + Z * m.M31 + m.M41,
        X * m.M12 + Y * m.M22 + Z * m.M32 + m.M42,
        X * m.M13 + Y * m.M23 + Z * m.M33 + m.M43);
}
