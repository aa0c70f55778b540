namespace Mortival.Engine;

/// <summary>A text drawn in the element's rectangle. <see cref="FontSize"/> is in canvas units;
/// <see cref="Font"/> names a font asset (null: the host's default font). Unlike images, labels let pointers
/// through unless <see cref="Graphic.RaycastTarget"/> is set, so HUD texts over the field do not swallow touches.</summary>
public class Label : Graphic
{
    private string _text = "";

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 32f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public string? Font { get; set; }

    /// <summary>Break lines at the rectangle's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Draw a line too wide for the rectangle smaller, down to half of <see cref="FontSize"/>, so that it fits.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Fit a line too wide for the rectangle: smaller first, down to half of <see cref="FontSize"/>, then
    /// cut with an ellipsis (where the host measures its font, <see cref="ITextMeasure"/>).</summary>
    public bool Ellipsis { get; set; }

    /// <summary>With <see cref="Ellipsis"/>: cut at the start, so the end of the text stays in view (a text field
    /// being typed into).</summary>
    public bool KeepEnd { get; set; }

    /// <summary>With <see cref="Ellipsis"/>: the smallest size the text is drawn at before it is cut, as a share of
    /// <see cref="FontSize"/>.</summary>
    public float LeastScale { get; set; } = 0.5f;

    public override string ToString() => $"Label \"{_text}\" on \"{SceneObject?.Name}\"";
}
