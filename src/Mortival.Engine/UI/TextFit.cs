namespace Mortival.Engine;

/// <summary>
/// Fits one line of text into a width: drawn smaller first, down to a share of its size, then cut with an ellipsis,
/// at its end or, to keep the end in view, at its start. Sizes are whole, as fonts are rasterised.
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "\u2026";

    /// <summary>The text and whole font size that fit <paramref name="width"/>, drawn no smaller than
    /// <paramref name="leastScale"/> of <paramref name="fontSize"/>.</summary>
    public static (string Text, int FontSize) Fit(ITextMeasure measure, string text, float fontSize, float width, bool keepEnd = false,
        float leastScale = 0.5f)
    {
        var size = Math.Max(1, (int)MathF.Round(fontSize));
        if (text.Length == 0 || width <= 0)
            return (text, size);
        var measured = measure.Width(text, size);
        if (measured <= width)
            return (text, size);
        // Text width follows the size nearly in proportion: start there and step down until it fits.
        var least = Math.Min(size, Math.Max(4, (int)(size * leastScale)));
        for (size = Math.Max(least, Math.Min(size - 1, (int)(size * width / measured))); size > least; size--)
            if (measure.Width(text, size) <= width)
                return (text, size);
        if (measure.Width(text, least) <= width)
            return (text, least);
        return (Cut(measure, text, least, width, keepEnd), least);
    }

    // The most characters that fit beside the ellipsis, found by halving; never half of a surrogate pair.
    private static string Cut(ITextMeasure measure, string text, int size, float width, bool keepEnd)
    {
        string Keep(int count)
        {
            if (keepEnd)
            {
                var from = text.Length - count;
                if (from > 0 && from < text.Length && char.IsLowSurrogate(text[from]))
                    from++;
                return Ellipsis + text[from..];
            }
            if (count > 0 && count < text.Length && char.IsHighSurrogate(text[count - 1]))
                count--;
            return text[..count] + Ellipsis;
        }

        int low = 0, high = text.Length - 1;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measure.Width(Keep(mid), size) <= width)
                low = mid;
            else
                high = mid - 1;
        }
        return Keep(low);
    }
}
