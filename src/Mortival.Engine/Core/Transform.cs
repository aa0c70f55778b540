namespace Mortival.Engine;

/// <summary>
/// Position, rotation about z (degrees, counter-clockwise) and scale of a scene object, relative to its parent.
/// World values are computed through the parent chain on each read.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner) => _owner = owner;

    public SceneObject SceneObject => _owner;
    public Transform? Parent => _owner.Parent?.Transform;

    public Vec3 LocalPosition { get; set; }

    /// <summary>Rotation about z in degrees.</summary>
    public float LocalRotation { get; set; }

    public Vec3 LocalScale { get; set; } = Vec3.One;

    /// <summary>Position in the world.</summary>
    public Vec3 Position
    {
        get => Parent is { } p ? p.TransformPoint(LocalPosition) : LocalPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>Rotation about z in the world, in degrees.</summary>
    public float Rotation
    {
        get => LocalRotation + (Parent?.Rotation ?? 0f);
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>Product of the scales up the parent chain.</summary>
    public Vec3 LossyScale
    {
        get
        {
            var s = LocalScale;
            if (Parent is { } p)
            {
                var ps = p.LossyScale;
                s = new Vec3(s.X * ps.X, s.Y * ps.Y, s.Z * ps.Z);
            }
            return s;
        }
    }

    /// <summary>Converts a point in this transform's space to world space.</summary>
    public Vec3 TransformPoint(Vec3 local)
    {
        var p = ToParent(local);
        return Parent is { } parent ? parent.TransformPoint(p) : p;
    }

    /// <summary>Converts a world point into this transform's space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        var p = Parent is { } parent ? parent.InverseTransformPoint(world) : world;
        return FromParent(p);
    }

    public void Translate(Vec3 delta) => LocalPosition += delta;

    private Vec3 ToParent(Vec3 p)
    {
        var x = p.X * LocalScale.X;
        var y = p.Y * LocalScale.Y;
        var (sin, cos) = MathF.SinCos(LocalRotation * (MathF.PI / 180f));
        return new Vec3(LocalPosition.X + x * cos - y * sin, LocalPosition.Y + x * sin + y * cos, LocalPosition.Z + p.Z);
    }

    private Vec3 FromParent(Vec3 p)
    {
        var dx = p.X - LocalPosition.X;
        var dy = p.Y - LocalPosition.Y;
        var (sin, cos) = MathF.SinCos(-LocalRotation * (MathF.PI / 180f));
        var x = dx * cos - dy * sin;
        var y = dx * sin + dy * cos;
        return new Vec3(
            LocalScale.X != 0 ? x / LocalScale.X : 0,
            LocalScale.Y != 0 ? y / LocalScale.Y : 0,
            p.Z - LocalPosition.Z);
    }
}
