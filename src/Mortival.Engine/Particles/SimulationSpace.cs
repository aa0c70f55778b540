namespace Mortival.Engine;

/// <summary>Where live particles are kept: in the world (they stay behind when the emitter moves) or relative
/// to the emitter's object (they move, turn and scale with it).</summary>
public enum SimulationSpace
{
    World,
    Local,
}
