using System.Globalization;

namespace Mortival.GameServer.Wallet;

/// <summary>
/// Token amounts: stored as whole hundredths (exact sums, no float drift), written to clients as plain decimal
/// numbers ("100", "99.5").
/// </summary>
public static class Money
{
    /// <summary>Hundredths per token.</summary>
    public const long Scale = 100;

    /// <summary>The largest amount one request may name (a trillion tokens), far below overflow of the sums.</summary>
    public const long MaxAmount = 1_000_000_000_000 * Scale;

    /// <summary>The amount as a JSON-friendly decimal without trailing zeros.</summary>
    public static decimal ToNumber(long hundredths) =>
        hundredths % Scale == 0 ? hundredths / Scale : hundredths / (decimal)Scale;

    public static string Format(long hundredths) => ToNumber(hundredths).ToString(CultureInfo.InvariantCulture);

    public static long FromNumber(decimal tokens) => decimal.ToInt64(tokens * Scale);

    /// <summary>
    /// Reads a positive amount in plain decimal form with at most two decimals ("100", "99.5"); anything else
    /// (signs, exponents, grouping, NaN, zero, too large, more decimals) is refused with a text for the user.
    /// </summary>
    public static bool TryParsePositive(string? text, out long hundredths, out string error)
    {
        hundredths = 0;
        error = "amount must be a positive number with at most two decimals.";
        if (string.IsNullOrWhiteSpace(text) || text.Length > 32)
            return false;
        if (!decimal.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value))
            return false;
        if (value <= 0 || decimal.Round(value, 2) != value)
            return false;
        if (value > MaxAmount / Scale)
        {
            error = $"amount must not exceed {MaxAmount / Scale}.";
            return false;
        }
        hundredths = decimal.ToInt64(value * Scale);
        return true;
    }
}
