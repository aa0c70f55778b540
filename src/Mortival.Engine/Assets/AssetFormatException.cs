namespace Mortival.Engine;

/// <summary>
/// A data file (clip, level, rig...) that cannot be used. The message names the file, the place in it — a line
/// and position for a syntax error, a JSON path such as "$.curves[0].keys[1].time" for a wrong value — and what
/// is wrong.
/// </summary>
public sealed class AssetFormatException : FormatException
{
    public AssetFormatException(string file, string location, string reason, Exception? inner = null)
        : base($"{file}: {location}: {reason}", inner)
    {
        File = file;
        Location = location;
        Reason = reason;
    }

    public string File { get; }
    public string Location { get; }
    public string Reason { get; }
}
