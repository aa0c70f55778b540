using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Stateless scene utilities.</summary>
public static class QXHelper
{
    /// <summary>The first descendant of <paramref name="obj"/> (not itself) named exactly <paramref name="name"/>
    /// that has a component T, depth-first in child order; null when there is none.</summary>
    public static T? FindChildRecursive<T>(SceneObject? obj, string name) where T : class
    {
        if (obj == null)
            return null;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (string.Equals(child.Name, name, StringComparison.Ordinal) && child.GetComponent<T>() is { } found)
                return found;
            if (FindChildRecursive<T>(child, name) is { } deeper)
                return deeper;
        }
        return null;
    }

    /// <summary>The first descendant of <paramref name="obj"/> (not itself) named exactly <paramref name="name"/>,
    /// depth-first in child order; null when there is none. For markers that carry no component of their own.</summary>
    public static SceneObject? FindChildRecursive(SceneObject? obj, string name)
    {
        if (obj == null)
            return null;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
                return child;
            if (FindChildRecursive(child, name) is { } deeper)
                return deeper;
        }
        return null;
    }

    /// <summary>
    /// Whether a skeleton still plays on track 0: false without a skeleton, animation state or current entry;
    /// otherwise true while the entry loops or has not yet played through once.
    /// </summary>
    public static bool IsSkelAnimationRunning(SkeletonAnimation? skel)
    {
        var entry = skel?.State?.GetCurrent(0);
        if (entry == null)
            return false;
        return entry.Loop || !entry.IsComplete;
    }

    /// <summary>Whether the object is active in its hierarchy (itself and every parent).</summary>
    public static bool GetActive(SceneObject? obj) => obj != null && obj.ActiveInHierarchy;
}
