namespace Mortival.Engine;

/// <summary>
/// Group settings for a UI subtree: <see cref="Alpha"/> multiplies the opacity of every graphic below it (groups
/// nest by multiplication); without <see cref="BlocksRaycasts"/> the subtree lets pointer events through to what
/// lies behind; without <see cref="Interactable"/> no widget below it reacts. A disabled group has no effect.
/// </summary>
public sealed class GroupOpacity : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;

    /// <summary>The product of the alphas of the enabled groups on <paramref name="obj"/> and its ancestors.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        var a = 1f;
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<GroupOpacity>() is { Enabled: true } g)
                a *= g._alpha;
        return a;
    }

    /// <summary>False when an enabled group on <paramref name="obj"/> or an ancestor is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<GroupOpacity>() is { Enabled: true, Interactable: false })
                return false;
        return true;
    }
}
