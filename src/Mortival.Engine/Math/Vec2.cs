/*
 * Provides the arithmetic for positions, offsets and velocities; the operators return new values
 * and leave their operands alone.
 */
namespace Mortival.Engine;

/// <summary>A 2-component float vector in scene units.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float X;
    public float Y;

    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
    public readonly float LengthSquared => X * X + Y * Y;

    public readonly Vec2 Normalized
    {
        get
        {
            var l = Length;
            // A vector of length 1e-6 or less gives Zero instead of a division by almost nothing;
            // (3, 4) gives (0.6, 0.8).
            return l > 1e-6f ? new Vec2(X / l, Y / l) : Zero;
        }
    }

    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;
    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
    /// <summary>
    /// t is not clamped: below 0 or above 1 it extrapolates past a or b.
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static Vec2 MoveTowards(Vec2 current, Vec2 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length;
        // Within reach it returns target itself, so repeated steps land exactly on it; from (0, 0)
        // to (10, 0) with 3 gives (3, 0). The tiny-length test keeps a negative maxDelta from
        // dividing by zero when already there.
        return len <= maxDelta || len < 1e-9f ? target : current + d * (maxDelta / len);
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);
    /// <summary>
    /// Exact comparison without tolerance; a NaN component makes a vector unequal even to itself.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
    public static implicit operator Vec3(Vec2 v) => new(v.X, v.Y, 0);

    public readonly bool Equals(Vec2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###})");
}
