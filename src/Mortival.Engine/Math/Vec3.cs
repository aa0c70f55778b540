/*
 * Does for three components what Vec2 does for two, with the same exact equality and unclamped
 * blending; z takes part in length, distance and arithmetic, and is 0 when only x and y are given.
 */
namespace Mortival.Engine;

/// <summary>A 3-component float vector in scene units; z is depth, unused by 2D drawing.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float X;
    public float Y;
    public float Z;

    public Vec3(float x, float y, float z = 0)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static readonly Vec3 Zero = new(0, 0, 0);
    public static readonly Vec3 One = new(1, 1, 1);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public readonly Vec2 XY => new(X, Y);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).Length;
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length;
        // The step follows the full 3D distance: from (0, 0, 0) to (0, 3, 4) with 1, len is 5 and
        // the result (0, 0.6, 0.8). A remaining distance within maxDelta returns target itself.
        return len <= maxDelta || len < 1e-9f ? target : current + d * (maxDelta / len);
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);
    public static bool operator ==(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);
    /// <summary>
    /// Explicit because z is lost, whereas Vec2 converts to Vec3 implicitly with z 0; a round trip
    /// through Vec2 therefore resets z to 0.
    /// </summary>
    public static explicit operator Vec2(Vec3 v) => new(v.X, v.Y);

    public readonly bool Equals(Vec3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###}, {Z:0.###})");
}
