namespace Mortival.Engine;

/// <summary>
/// The width of one line of text in the host's font, for labels that fit their text to their width
/// (<see cref="Label.Ellipsis"/>). A windowed host registers its font's measure as a context service; without one
/// such labels are drawn as <see cref="Label.ShrinkToFit"/> alone. Called on the host's thread.
/// </summary>
public interface ITextMeasure
{
    /// <summary>The width of <paramref name="text"/> at the whole font size <paramref name="fontSize"/>, in the
    /// unit of the size.</summary>
    float Width(string text, int fontSize);
}
