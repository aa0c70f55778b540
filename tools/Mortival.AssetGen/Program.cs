/*
 * Checks the arguments, generates the assets, optionally draws previews from the rigs in that same
 * folder, and reports through the exit code: 0 for success, 1 for an I/O or access failure, 2 for
 * wrong usage.
 */
using Microsoft.Extensions.Logging;
using Mortival.AssetGen;

// Usage: dotnet run --project tools/Mortival.AssetGen -- <assets folder> [--preview <folder>]
using var loggerFactory = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
var log = loggerFactory.CreateLogger("Mortival.AssetGen");
// The length test comes first, so args[0] is read only when it exists; two arguments, a --preview
// without its folder, are refused.
if (args.Length is not (1 or 3) || args[0].StartsWith('-') || (args.Length == 3 && args[1] != "--preview"))
{
    log.LogError("Usage: Mortival.AssetGen <assets folder> [--preview <folder>]  (writes pictures, rigs, sounds and manifest.json; "
        + "the preview draws every rig animation as a strip of frames)");
    return 2;
}
try
{
    var manifest = AssetGenerator.Run(args[0], log);
    log.LogInformation("Wrote {Count} assets ({Bytes:N0} bytes) into {Folder}", manifest.Entries.Count, manifest.TotalBytes, Path.GetFullPath(args[0]));
    if (args.Length == 3)
    {
        var strips = RigPreview.Write(args[0], args[2]);
        log.LogInformation("Wrote {Count} rig previews into {Folder}", strips.Count, Path.GetFullPath(args[2]));
    }
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    log.LogError("Cannot write the assets: {Message}", e.Message);
    return 1;
}
