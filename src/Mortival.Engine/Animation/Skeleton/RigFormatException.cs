namespace Mortival.Engine;

/// <summary>A rig file that cannot be used: names the file and the place in it (a JSON path such as
/// "animations.Walk.bones.head", or a line and byte position for broken JSON).</summary>
public sealed class RigFormatException : FormatException
{
    public RigFormatException(string file, string where, string problem, Exception? inner = null)
        : base($"{file}: {where}: {problem}", inner)
    {
        File = file;
        Where = where;
        Problem = problem;
    }

    public string File { get; }
    public string Where { get; }
    public string Problem { get; }
}
