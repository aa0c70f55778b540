namespace Mortival.Engine;

/// <summary>
/// A 2D hit area on its object, placed by the object's world transform plus <see cref="Offset"/> (in the
/// object's local units). While active and enabled it takes part in <see cref="Physics2D.OverlapPoint"/> and in
/// pointer routing. Main thread only.
/// </summary>
public abstract class Collider2D : Component
{
    internal int RegistryIndex = -1;
    internal long Sequence;

    /// <summary>The tag of the collider's object (<see cref="SceneObject.Tag"/>), e.g. "ZHead".</summary>
    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public Vec2 Offset { get; set; }

    /// <summary>Layer 0..31, matched against the layer mask of a query.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
    }

    private int _layer;

    /// <summary>Whether the world point lies inside the area (edges included).</summary>
    public abstract bool OverlapPoint(Vec2 worldPoint);

    /// <summary>Mass-normalised moment of inertia of the shape about its centre, in world units squared.</summary>
    internal abstract float UnitInertia { get; }

    protected override void OnCreate() => Sequence = DrawOrderKey.NextSequence();

    protected override void OnEnable() => Context.Service<Physics2D>().Register(this);

    protected override void OnDisable() => Context.Service<Physics2D>().Unregister(this);
}
