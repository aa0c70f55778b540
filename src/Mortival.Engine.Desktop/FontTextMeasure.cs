using FontStashSharp;

namespace Mortival.Engine.Desktop;

/// <summary>The engine's text measure in the font the backend draws with, at the same whole sizes
/// (<see cref="MonoGameDrawBackend.DrawText"/>). Measuring makes no texture. Host thread only.</summary>
public sealed class FontTextMeasure(FontSystem fonts) : ITextMeasure
{
    private readonly Dictionary<int, SpriteFontBase> _bySize = new();

    /// <summary>A measure of the font file at <paramref name="fontPath"/>.</summary>
    public static FontTextMeasure Load(string fontPath) => new(MonoGameDrawBackend.LoadFont(fontPath));

    public float Width(string text, int fontSize)
    {
        var size = Math.Clamp(fontSize, 4, 400);
        if (!_bySize.TryGetValue(size, out var font))
            _bySize[size] = font = fonts.GetFont(size);
        return font.MeasureString(text).X;
    }
}
