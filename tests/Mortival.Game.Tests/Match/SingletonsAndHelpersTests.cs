/*
 * Runs each rule as one row of a single theory, on its own headless host, so singletons from one
 * case do not reach the next. The singleton cases load small scenes registered on the spot and
 * compare what the static accessor returns before and after. Duplicate and ClearedWithItsScene
 * hold the steps shared by several bases, and the child search cases build bare object trees with
 * Child.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Match;

/// <summary>The singleton bases across scene loads, and the recursive child search, as the services and scenes
/// rely on them.</summary>
public sealed class SingletonsAndHelpersTests
{
    /// <summary>
    /// The smallest possible subclasses, one for each base. Each passes itself as the type
    /// argument, so Instance comes back typed as that class.
    /// </summary>
    public sealed class Service : QXSingleton<Service>;

    public sealed class Sound : TSingleton<Sound>;

    public sealed class NetSound : TSingletonNet<NetSound>;

    /// <summary>
    /// Each member becomes a theory row through Cases and needs its own branch in the switch;
    /// without one the row fails in the default branch.
    /// </summary>
    public enum Case
    {
        QXSingletonCreatesAnObjectNamedAfterItsClass,
        QXSingletonDuplicateDestroysItself,
        TSingletonDuplicateDestroysItself,
        TSingletonNetDuplicateDestroysItself,
        TSingletonOfTypeNoneIsClearedWithItsScene,
        TSingletonNetOfTypeNoneIsClearedWithItsScene,
        ChildSearchReturnsTheFirstInDepthFirstChildOrder,
        ChildSearchLooksBelowARightNameWithoutTheComponent,
    }

    public static TheoryData<Case> Cases => new(Enum.GetValues<Case>());

    [Theory]
    [MemberData(nameof(Cases))]
    public void Singleton_bases_and_the_child_search(Case c)
    {
        var host = new HeadlessHost();
        host.Run(() =>
        {
            switch (c)
            {
                case Case.QXSingletonCreatesAnObjectNamedAfterItsClass:
                    // No scene has supplied a Service here, so reading Instance is what creates
                    // the object.
                    var created = Service.Instance;
                    Assert.Equal(nameof(Service), created.SceneObject.Name);
                    Assert.Single(created.SceneObject.Components.OfType<Service>());
                    // The created object must outlive a scene change, and a later read must return
                    // it again, not make a second one.
                    LoadScene(host.World, "Next");
                    Assert.False(created.SceneObject.IsDestroyed);
                    Assert.Same(created, Service.Instance);
                    break;
                case Case.QXSingletonDuplicateDestroysItself:
                    Duplicate(host.World, () => Service.Instance);
                    break;
                case Case.TSingletonDuplicateDestroysItself:
                    Duplicate(host.World, () => Sound.Instance);
                    break;
                case Case.TSingletonNetDuplicateDestroysItself:
                    Duplicate(host.World, () => NetSound.Instance);
                    break;
                case Case.TSingletonOfTypeNoneIsClearedWithItsScene:
                    ClearedWithItsScene(host.World, s => s.m_Type = SingletonType.None, () => Sound.Instance, () => Sound.m_TypeRef);
                    break;
                case Case.TSingletonNetOfTypeNoneIsClearedWithItsScene:
                    ClearedWithItsScene(host.World, s => s.m_Type = SingletonType.None, () => NetSound.Instance, () => NetSound.m_TypeRef);
                    break;
                case Case.ChildSearchReturnsTheFirstInDepthFirstChildOrder:
                {
                    // root: A (B: Marker*), Marker   -> the one under A, met first
                    var root = new SceneObject("root");
                    var deep = Child(Child(Child(root, "A"), "B"), "Marker", withCollider: true);
                    // This Marker sits directly under the root, nearer than the one at depth
                    // three, so a breadth-first search would return it and fail the check.
                    Child(root, "Marker", withCollider: true);
                    Assert.Same(deep.GetComponent<BoxCollider2D>(), QXHelper.FindChildRecursive<BoxCollider2D>(root, "Marker"));
                    Assert.Null(QXHelper.FindChildRecursive<BoxCollider2D>(root, "marker")); // exact name only
                    Assert.Null(QXHelper.FindChildRecursive<BoxCollider2D>(deep, "Marker")); // the object itself is not tested
                    break;
                }
                case Case.ChildSearchLooksBelowARightNameWithoutTheComponent:
                {
                    // root: Marker (no collider; Marker*), Marker   -> the one below the first, before its sibling
                    var root = new SceneObject("root");
                    var bare = Child(root, "Marker", withCollider: false);
                    var below = Child(bare, "Marker", withCollider: true);
                    // Also has a collider, so it would be returned if the search gave up on the
                    // first Marker's branch once the component was missing there.
                    Child(root, "Marker", withCollider: true);
                    Assert.Same(below.GetComponent<BoxCollider2D>(), QXHelper.FindChildRecursive<BoxCollider2D>(root, "Marker"));
                    break;
                }
                default:
                    throw new ArgumentOutOfRangeException(nameof(c));
            }
        });
    }

    // A survivor from an earlier scene stays the instance; the copy that a later scene brings destroys its own
    // object when it is created.
    private static void Duplicate<T>(World world, Func<T?> instance) where T : Component, new()
    {
        world.RegisterScene("First", w => w.Add(new SceneObject("first")).AddComponent<T>());
        world.LoadScene("First");
        // The name check below shows that the accessor returned the scene's component and did not
        // create an object of its own.
        var first = instance()!;
        Assert.Equal("first", first.SceneObject.Name);

        // Filled by the scene builder, which runs only when LoadScene is called; the reference is
        // kept so the destroyed duplicate can still be inspected.
        T? second = null;
        world.RegisterScene("Second", w =>
        {
            var holder = w.Add(new SceneObject("holder"));
            second = new SceneObject("second", holder).AddComponent<T>();
        });
        world.LoadScene("Second");

        Assert.True(second!.SceneObject.IsDestroyed);
        Assert.False(world.FindObject("holder")!.IsDestroyed); // only the duplicate's own object goes
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(first, instance());
    }

    /// <summary>
    /// Checks the opposite of survival: a singleton of type None goes away with its scene and
    /// leaves no stale instance behind. The delegates are needed because static members such as
    /// Instance and m_TypeRef cannot be reached through the type parameter T.
    /// </summary>
    private static void ClearedWithItsScene<T>(World world, Action<T> setNone, Func<T?> instance, Func<SingletonType> typeRef)
        where T : Component, new()
    {
        world.RegisterScene("WithOne", w =>
        {
            var obj = new SceneObject("scene-bound");
            setNone(obj.AddComponent<T>()); // set in the scene, before the object is created
            w.Add(obj);
        });
        world.LoadScene("WithOne");
        var registered = instance();
        Assert.NotNull(registered);
        // The type set on the component must have reached the static m_TypeRef by the time the
        // scene is loaded.
        Assert.Equal(SingletonType.None, typeRef());

        LoadScene(world, "Next");

        Assert.True(registered!.SceneObject.IsDestroyed);
        // With its object gone the accessor must give null, neither the destroyed component nor a
        // newly created one.
        Assert.Null(instance());
    }

    /// <summary>
    /// Switches to an empty scene, so whatever is still alive afterwards was carried over from
    /// before. The name is registered first because LoadScene looks the scene up by it.
    /// </summary>
    private static void LoadScene(World world, string name)
    {
        world.RegisterScene(name, _ => { });
        world.LoadScene(name);
    }

    /// <summary>
    /// Returns the new child so that calls nest into a chain: Child(Child(root, "A"), "B") puts B
    /// under A. The trees are never added to a world; the search needs only the parent and child
    /// links.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, bool withCollider = false)
    {
        var child = new SceneObject(name, parent);
        if (withCollider)
            child.AddComponent<BoxCollider2D>();
        return child;
    }
}
