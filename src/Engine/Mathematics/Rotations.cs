using System.Numerics;

namespace Engine;

/// <summary>Rotations built from directions.</summary>
public static class Rotations
{
    /// <summary>
    /// The shortest turn taking direction <paramref name="from"/> onto <paramref name="to"/> (both unit
    /// length). Opposite directions have no single shortest turn: it is half a turn about an axis across
    /// <paramref name="from"/>, picked away from <paramref name="from"/>'s own axis so that it never
    /// degenerates (a fixed X axis does, for directions along ±X).
    /// </summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float dot = Vector3.Dot(from, to);
        if (axis.LengthSquared() < 1e-10f)
        {
            if (dot > 0)
            {
                return Quaternion.Identity;
            }
            var away = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, away)), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
