using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Builds the templates the match creates while it runs (zombies, effects, bullet holes) without letting a
/// bad one throw into the component that asked: a slot or an effect that cannot be made is reported and skipped,
/// and the match goes on.</summary>
internal static class TemplateBuild
{
    /// <summary>Builds <paramref name="template"/> detached and returns the <typeparamref name="T"/> at its root;
    /// null, with <paramref name="problem"/> saying why, when no template is named, none of that name is
    /// registered, its build throws, or its root has no <typeparamref name="T"/>.</summary>
    public static T? Root<T>(World world, string? template, out string problem) where T : Component
    {
        if (string.IsNullOrEmpty(template))
        {
            problem = "no template is named";
            return null;
        }
        SceneObject obj;
        try
        {
            obj = world.Build(template);
        }
        catch (Exception ex)
        {
            problem = ex.Message;
            return null;
        }
        if (obj.GetComponent<T>() is { } root)
        {
            problem = "";
            return root;
        }
        problem = $"its root has no {typeof(T).Name}";
        return null;
    }
}
