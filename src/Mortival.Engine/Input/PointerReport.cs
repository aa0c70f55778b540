namespace Mortival.Engine;

/// <summary>One raw pointer report from a host, waiting for the input stage.</summary>
internal readonly record struct PointerReport(PointerPhase Phase, int PointerId, Vec2 Position);
