namespace Mortival.Engine;

/// <summary>A sprite drawn over the element's rectangle, tinted by its colour. Without a sprite the host draws
/// a plain rectangle of the colour.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>For <see cref="ImageType.Sliced"/>: the edges that keep their size.</summary>
    public SliceBorder Border { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>For <see cref="ImageType.Filled"/>: the shown fraction, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fit the sprite inside the rectangle keeping its aspect ratio instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}
