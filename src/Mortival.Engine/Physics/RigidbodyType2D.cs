namespace Mortival.Engine;

/// <summary>Whether a body is moved by forces and gravity (dynamic), only by its velocity (kinematic), or not at
/// all (static).</summary>
public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
