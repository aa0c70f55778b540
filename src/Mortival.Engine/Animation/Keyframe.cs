namespace Mortival.Engine;

/// <summary>A value at a time (seconds) on a curve; <see cref="Interpolation"/> says how the curve leaves it.</summary>
public readonly record struct Keyframe(float Time, float Value, Interpolation Interpolation = Interpolation.Linear);
