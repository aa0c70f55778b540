/*
 * Walks the assembly references from the engine and from the game, and collects each one that
 * leads to MonoGame or XNA. A stack holds the names still to visit and a set those already seen;
 * only references whose names begin with Mortival are followed, so the references of other
 * libraries are not examined.
 */
using System.Reflection;

namespace Mortival.Engine.Tests.Build;

public class NoGraphicsFrameworkTests
{
    public static TheoryData<string> Roots => new() { typeof(World).Assembly.FullName!, typeof(Mortival.Game.GameConfig).Assembly.FullName! };

    /// <summary>The engine and the game, and every project assembly they pull in, stay free of MonoGame.</summary>
    [Theory]
    [MemberData(nameof(Roots))]
    public void Engine_and_game_never_reference_monogame(string root)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Stack<AssemblyName>();
        pending.Push(new AssemblyName(root));
        var offenders = new List<string>();
        while (pending.Count > 0)
        {
            var name = pending.Pop();
            // Visits each simple name once, so shared or circular references cannot repeat work or
            // keep the loop going.
            if (!seen.Add(name.Name!))
                continue;
            var asm = Assembly.Load(name);
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                var n = reference.Name ?? "";
                if (n.StartsWith("MonoGame", StringComparison.OrdinalIgnoreCase) || n.StartsWith("Microsoft.Xna", StringComparison.OrdinalIgnoreCase))
                    offenders.Add($"{asm.GetName().Name} -> {n}");
                else if (n.StartsWith("Mortival", StringComparison.Ordinal))
                    pending.Push(reference);
            }
        }
        Assert.Empty(offenders);
        // Shows that the walk really reached the engine, from either root; an empty list of
        // offenders alone would not.
        Assert.Contains("Mortival.Engine", seen);
    }
}
