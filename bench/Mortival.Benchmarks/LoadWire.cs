using System.Globalization;

namespace Mortival.Benchmarks;

/// <summary>Delay histograms as text for the stdin/stdout lines between <c>relay-load</c> and its child processes.</summary>
internal static class LoadWire
{
    /// <summary>Non-empty buckets as <c>bucket:count;...</c> (<c>-</c> when empty).</summary>
    public static string Encode(long[] counts)
    {
        var cells = counts.Select((count, bucket) => (count, bucket)).Where(c => c.count > 0).Select(c => $"{c.bucket}:{c.count}");
        var text = string.Join(';', cells);
        return text.Length == 0 ? "-" : text;
    }

    /// <summary>Adds an encoded histogram into <paramref name="into"/>.</summary>
    public static void AddTo(long[] into, string encoded)
    {
        if (encoded == "-")
            return;
        foreach (var cell in encoded.Split(';'))
        {
            var colon = cell.IndexOf(':');
            into[int.Parse(cell[..colon], CultureInfo.InvariantCulture)] += long.Parse(cell[(colon + 1)..], CultureInfo.InvariantCulture);
        }
    }
}
