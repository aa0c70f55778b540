/*
 * Runs the asset generator into temporary folders and checks that its output is repeatable,
 * matches the committed rigs and is tidied on a rerun. The fixture generates two complete sets
 * once, and xUnit shares it among the tests of the class and disposes it after the last one. Tests
 * must leave both sets unchanged, because their order is not fixed. The rerun test therefore works
 * on a copy, placed under the same root so that one delete removes it too.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;

namespace Mortival.AssetGen.Tests;

public sealed class GeneratedTwice : IDisposable
{
    public GeneratedTwice()
    {
        // The GUID keeps test runs going on at the same time out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "mortival-assetgen", Guid.NewGuid().ToString("N"));
        First = Path.Combine(root, "a");
        Second = Path.Combine(root, "b");
        Root = root;
        AssetGenerator.Run(First, NullLogger.Instance);
        AssetGenerator.Run(Second, NullLogger.Instance);
    }

    public string Root { get; }
    public string First { get; }
    public string Second { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

public class GeneratorTests(GeneratedTwice generated) : IClassFixture<GeneratedTwice>
{
    /// <summary>
    /// Relative paths with forward slashes in ordinal order, so lists from two folders compare
    /// equal whatever the platform's separator or enumeration order.
    /// </summary>
    private static List<string> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    [Fact]
    public void Two_runs_write_the_same_files_byte_for_byte()
    {
        var first = Files(generated.First);
        Assert.Equal(first, Files(generated.Second));
        Assert.Contains("manifest.json", first);
        // The name lists already match here, so each file has a counterpart to read; collecting
        // the names makes a failure list the files that differ.
        var different = first.Where(f => !File.ReadAllBytes(Path.Combine(generated.First, f))
            .AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(generated.Second, f)))).ToList();
        Assert.Empty(different);
    }

    [Fact]
    public void The_committed_rigs_are_what_the_generator_makes_now()
    {
        // Rigs are plain JSON from managed code, so they must match exactly; a stale commit fails here.
        var rigs = Files(Path.Combine(generated.First, "rigs"));
        Assert.Equal(rigs, Files(Path.Combine(RepoAssets.Folder, "rigs")));
        foreach (var rig in rigs)
            Assert.Equal(File.ReadAllText(Path.Combine(generated.First, "rigs", rig)), File.ReadAllText(Path.Combine(RepoAssets.Folder, "rigs", rig)));
    }

    [Fact]
    public void A_rerun_removes_the_files_it_no_longer_makes_and_keeps_others()
    {
        var folder = Path.Combine(generated.Root, "rerun");
        CopyFolder(generated.First, folder);
        var manifestPath = Path.Combine(folder, "manifest.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        // Of the two extra files only this one is listed in the manifest, which is what separates
        // a file to remove from one to keep.
        manifest["assets"]!.AsArray().Add(new JsonObject { ["path"] = "sprites/retired.png", ["kind"] = "picture" });
        File.WriteAllText(manifestPath, manifest.ToJsonString());
        File.WriteAllText(Path.Combine(folder, "sprites/retired.png"), "old");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");

        AssetGenerator.Run(folder, NullLogger.Instance);

        Assert.False(File.Exists(Path.Combine(folder, "sprites/retired.png")));
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
        // Equal bytes show that the added entry is gone and the manifest is written anew.
        Assert.Equal(File.ReadAllBytes(Path.Combine(generated.First, "manifest.json")), File.ReadAllBytes(manifestPath));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
