namespace Mortival.Engine;

/// <summary>A rectangle of <see cref="Size"/> local units centred on <see cref="Collider2D.Offset"/>; it turns and
/// scales with its object.</summary>
public class BoxCollider2D : Collider2D
{
    public Vec2 Size { get; set; } = Vec2.One;

    public override bool OverlapPoint(Vec2 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        var off = Offset;
        var size = Size;
        return MathF.Abs(local.X - off.X) <= size.X * 0.5f && MathF.Abs(local.Y - off.Y) <= size.Y * 0.5f;
    }

    internal override float UnitInertia
    {
        get
        {
            var s = Transform.LossyScale;
            var w = Size.X * s.X;
            var h = Size.Y * s.Y;
            return (w * w + h * h) / 12f;
        }
    }
}
