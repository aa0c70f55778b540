namespace Mortival.Engine;

/// <summary>
/// A 2D affine transform: a point (x, y) maps to (A·x + C·y + X, B·x + D·y + Y). Bones and attachments of a
/// skeleton are posed with it, so rotation and non-uniform (also negative) scale compose exactly.
/// </summary>
public readonly record struct Affine2D(float A, float B, float C, float D, float X, float Y)
{
    public static readonly Affine2D Identity = new(1, 0, 0, 1, 0, 0);

    /// <summary>Translation, then rotation (degrees, counter-clockwise), then scale: the local transform of a bone.</summary>
    public static Affine2D FromTrs(float x, float y, float rotationDegrees, float scaleX, float scaleY)
    {
        var (sin, cos) = MathF.SinCos(rotationDegrees * (MathF.PI / 180f));
        return new Affine2D(cos * scaleX, sin * scaleX, -sin * scaleY, cos * scaleY, x, y);
    }

    /// <summary>The transform of a scene object in the world, read off its transform chain.</summary>
    public static Affine2D FromTransform(Transform t)
    {
        var o = t.TransformPoint(Vec3.Zero);
        var ax = t.TransformPoint(new Vec3(1, 0, 0));
        var ay = t.TransformPoint(new Vec3(0, 1, 0));
        return new Affine2D(ax.X - o.X, ax.Y - o.Y, ay.X - o.X, ay.Y - o.Y, o.X, o.Y);
    }

    /// <summary>This transform applied after <paramref name="inner"/>: (this * inner)(p) = this(inner(p)).</summary>
    public Affine2D Multiply(Affine2D inner) => new(
        A * inner.A + C * inner.B,
        B * inner.A + D * inner.B,
        A * inner.C + C * inner.D,
        B * inner.C + D * inner.D,
        A * inner.X + C * inner.Y + X,
        B * inner.X + D * inner.Y + Y);

    public Vec2 TransformPoint(Vec2 p) => new(A * p.X + C * p.Y + X, B * p.X + D * p.Y + Y);

    public Vec2 Translation => new(X, Y);

    public float Determinant => A * D - B * C;

    /// <summary>Rotation in degrees of the transformed x axis.</summary>
    public float Rotation => MathF.Atan2(B, A) * (180f / MathF.PI);

    /// <summary>Scale along the rotated axes; a mirrored transform has a negative y scale.</summary>
    public Vec2 Scale
    {
        get
        {
            var sx = MathF.Sqrt(A * A + B * B);
            return new Vec2(sx, sx > 1e-9f ? Determinant / sx : 0);
        }
    }
}
