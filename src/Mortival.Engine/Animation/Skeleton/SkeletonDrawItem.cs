namespace Mortival.Engine;

/// <summary>
/// One attachment of a skeleton to draw, in world space: the sprite's pivot goes to <see cref="Position"/>, then
/// the sprite is scaled (on top of its own pixels-per-unit size; a negative value mirrors along that axis) and
/// turned by <see cref="Rotation"/> degrees counter-clockwise. <see cref="Matrix"/> is the same placement as one
/// transform, for renderers that take one. Items of one skeleton come in draw order (<see cref="Order"/> ascending).
/// </summary>
public readonly record struct SkeletonDrawItem(
    Sprite Sprite,
    Vec2 Position,
    float Rotation,
    Vec2 Scale,
    Color Color,
    int Order,
    Affine2D Matrix);
