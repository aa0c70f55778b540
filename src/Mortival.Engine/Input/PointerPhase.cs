namespace Mortival.Engine;

/// <summary>What a raw pointer report from the host says: a press, a move (pressed or hovering), a release, or a
/// cancelled touch (released without a click or drop).</summary>
public enum PointerPhase
{
    Down,
    Move,
    Up,
    Cancel,
}
