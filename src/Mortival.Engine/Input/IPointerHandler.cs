namespace Mortival.Engine;

/// <summary>
/// Marks a component as a pointer target. Events reach the nearest enabled component, on the hit object or one of
/// its ancestors, that implements the event's interface (<see cref="IPointerDownHandler"/> and the others). All
/// pointer handlers run on the host's thread in the input stage of the frame.
/// </summary>
public interface IPointerHandler;
