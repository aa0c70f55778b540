using System.CommandLine;
using System.Globalization;

namespace Mortival.Cli.Commands;

/// <summary><c>--fps N</c> of the game window's commands: the window draws at most N frames a second, without
/// waiting for the display's refresh (by default it waits for it, and draws at most at its rate, 60 frames a second
/// where that is unknown).</summary>
internal static class FrameRateOption
{
    public const string Name = "--fps";
    public const int Max = 1000;

    public static Option<int?> Create() => new(Name)
    {
        HelpName = "N",
        Description = $"Draw at most N frames a second (1 to {Max}) instead of following the display's refresh.",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps is >= 1 and <= Max)
                return fps;
            r.AddError($"{Name}: \"{text}\" is not a frame rate from 1 to {Max}.");
            return null;
        },
    };
}
