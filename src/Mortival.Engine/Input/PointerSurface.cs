namespace Mortival.Engine;

/// <summary>
/// Makes a world area reachable by pointer events without being a physics collider: a rectangle of
/// <see cref="Size"/> local units around <see cref="Offset"/> (turning and scaling with its object), or the whole
/// screen with <see cref="CoversScreen"/>. Events go to the pointer handlers on its object or an ancestor; among
/// world targets the one drawn on top wins, as for <see cref="Physics2D.OverlapPoint"/>.
/// </summary>
public sealed class PointerSurface : Component
{
    internal int RegistryIndex = -1;
    internal long Sequence;

    public Vec2 Size { get; set; } = Vec2.One;
    public Vec2 Offset { get; set; }
    public bool CoversScreen { get; set; }

    public bool Contains(Vec2 worldPoint)
    {
        if (CoversScreen)
            return true;
        var local = Transform.InverseTransformPoint(worldPoint);
        return MathF.Abs(local.X - Offset.X) <= Size.X * 0.5f && MathF.Abs(local.Y - Offset.Y) <= Size.Y * 0.5f;
    }

    protected override void OnCreate() => Sequence = DrawOrderKey.NextSequence();

    protected override void OnEnable() => Context.Service<Input>().Register(this);

    protected override void OnDisable() => Context.Service<Input>().Unregister(this);
}
