/*
 * Names the network states that PlatformServices polls and compares each frame.
 */
namespace Mortival.Engine;

public enum Reachability
{
    NotReachable,
    ReachableViaCarrier,
    ReachableViaLocalArea,
}
