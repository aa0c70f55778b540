/*
 * Picks the font file for the UI's text by trying sources in a fixed order and returning the first
 * that exists. A configured path settles the matter alone: it is returned or the search fails,
 * with no fallback. Otherwise, fontconfig is asked on systems other than Windows, and then a fixed
 * list for the platform is walked. Each attempt is recorded before it is made, so the final
 * exception can list them in order.
 */
using System.Diagnostics;

namespace Mortival.Engine.Desktop;

/// <summary>Finds a sans-serif TrueType font on this machine for the UI's text.</summary>
public static class SystemFont
{
    /// <summary>
    /// Bare file names, unlike the two lists below; Candidates joins them to the Windows fonts
    /// folder. Order is preference.
    /// </summary>
    private static readonly string[] WindowsFonts = ["segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf"];

    private static readonly string[] MacFonts =
    [
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Geneva.ttf",
    ];

    private static readonly string[] UnixFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    /// <summary>
    /// The font file: <paramref name="configured"/> when given (it must exist), else the system's sans-serif.
    /// Throws <see cref="FileNotFoundException"/> naming everything it searched when none is found.
    /// </summary>
    public static string Find(string? configured = null)
    {
        // Null and empty both mean "not configured" and go on to the search.
        if (!string.IsNullOrEmpty(configured))
            return File.Exists(configured)
                ? configured
                : throw new FileNotFoundException($"The configured font \"{configured}\" does not exist.", configured);

        var searched = new List<string>();
        if (!OperatingSystem.IsWindows())
        {
            // This text is only for the error message; FontConfigMatch builds its own arguments,
            // so keep the two in step.
            searched.Add("fc-match -f '%{file}' sans-serif");
            if (FontConfigMatch() is { } matched && IsTrueType(matched))
                return matched;
        }
        foreach (var path in Candidates())
        {
            searched.Add(path);
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException(
            "No sans-serif font found for the text; searched: " + string.Join(", ", searched) +
            ". Install one (on Debian: apt-get install fonts-dejavu-core) or set the font path in the settings.");
    }

    /// <summary>
    /// Only builds paths; Find tests whether they exist.
    /// </summary>
    private static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return WindowsFonts.Select(f => Path.Combine(dir, f));
        }
        return OperatingSystem.IsMacOS() ? MacFonts : UnixFonts;
    }

    // FontStashSharp reads TrueType and OpenType outlines; fontconfig may also answer with a bitmap font.
    private static bool IsTrueType(string path) =>
        File.Exists(path) && Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc";

    /// <summary>
    /// Returns the path fc-match prints, or null when the tool is absent, exits with an error,
    /// prints nothing or must be killed, so that Find moves on to the fixed list.
    /// </summary>
    private static string? FontConfigMatch()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList passes each item as one argument without a shell, so the braces need no
            // quoting.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans-serif");
            using var p = Process.Start(psi);
            if (p == null)
                return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }
}
