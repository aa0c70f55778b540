namespace Mortival.Engine;

/// <summary>A circle of <see cref="Radius"/> local units around <see cref="Collider2D.Offset"/>; its world radius
/// follows the larger of the object's x and y scales, so it stays round.</summary>
public class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vec2 worldPoint)
    {
        var centre = Transform.TransformPoint(Offset);
        var r = WorldRadius;
        var dx = worldPoint.X - centre.X;
        var dy = worldPoint.Y - centre.Y;
        return dx * dx + dy * dy <= r * r;
    }

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override float UnitInertia => WorldRadius * WorldRadius * 0.5f;
}
