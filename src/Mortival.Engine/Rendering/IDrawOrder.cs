namespace Mortival.Engine;

/// <summary>
/// A component that draws in the world with a place in the drawing order: lower <see cref="SortingLayer"/> first,
/// then lower <see cref="SortingOrder"/>; later-drawn is on top. The point query and pointer routing read it from a
/// collider's object or its nearest ancestor that has one, so what is drawn on top is hit first.
/// </summary>
public interface IDrawOrder
{
    int SortingLayer { get; }
    int SortingOrder { get; }
}
