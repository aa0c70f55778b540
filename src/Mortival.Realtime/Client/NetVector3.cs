namespace Mortival.Realtime;

/// <summary>Three floats sent as one value (a position); the game converts it to and from its own vector type.</summary>
public readonly record struct NetVector3(float X, float Y, float Z)
{
    /// <summary>(0, 0, 0).</summary>
    public static NetVector3 Zero => default;
}
