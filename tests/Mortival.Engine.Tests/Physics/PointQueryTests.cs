/*
 * Checks which collider a point query returns when several cover the point. Colliders are ranked
 * by the renderer they are drawn with, their own or that of a parent object: sorting layer first,
 * then order, and on a tie the one added last. Zombie builds a root with overlapping head and body
 * areas in a chosen order of creation, and the tests query a point that both cover. Further checks
 * deal with transforms, deactivation, destruction and layer masks.
 */
namespace Mortival.Engine.Tests.Physics;

public class PointQueryTests
{
    /// <summary>A zombie: a root with a renderer, a body area, and a head area that may carry its own renderer.</summary>
    private static (Collider2D head, Collider2D body) Zombie(HeadlessHost host, int rootOrder, int? headOrder, bool headFirst)
    {
        Collider2D head = null!, body = null!;
        host.Run(() =>
        {
            var root = new SceneObject("zombie");
            root.AddComponent<SpriteRenderer>().SortingOrder = rootOrder;
            void AddHead()
            {
                var h = new SceneObject("HeadCollider", root);
                h.Transform.LocalPosition = new Vec3(0, 1);
                // Without an order the head gets no renderer of its own and is ranked by the
                // root's.
                if (headOrder is { } o)
                    h.AddComponent<SpriteRenderer>().SortingOrder = o;
                var c = h.AddComponent<CircleCollider2D>();
                c.Tag = "ZHead";
                head = c;
            }
            void AddBody()
            {
                var b = new SceneObject("BodyCollider", root);
                var c = b.AddComponent<BoxCollider2D>();
                c.Size = new Vec2(1, 3);
                c.Tag = "ZBody";
                body = c;
            }
            if (headFirst)
            {
                AddHead();
                AddBody();
            }
            else
            {
                AddBody();
                AddHead();
            }
            host.World.Add(root);
        });
        return (head, body);
    }

    /// <summary>
    /// In the last two cases the tie rule would give the opposite answer, so only the head's own
    /// sorting order can decide them.
    /// </summary>
    [Theory]
    [InlineData(null, false, "ZHead")] // same renderer (the root's): the area added last wins
    [InlineData(null, true, "ZBody")]
    [InlineData(3, true, "ZHead")]     // the head's own renderer draws above the root's
    [InlineData(-3, false, "ZBody")]
    public void Overlapping_areas_yield_the_one_drawn_on_top(int? headOrder, bool headFirst, string expectedTag)
    {
        var host = new HeadlessHost();
        Zombie(host, rootOrder: 0, headOrder, headFirst);
        // Physics2D.Current is read inside host.Run, where this host's context is the current one.
        var hit = host.Run(() => Physics2D.Current.OverlapPoint(new Vec2(0, 1.2f)));
        Assert.Equal(expectedTag, hit?.Tag);
    }

    [Fact]
    public void Sorting_layer_outranks_order_and_transforms_place_the_areas()
    {
        var host = new HeadlessHost();
        var (nearHead, _) = Zombie(host, rootOrder: 100, headOrder: null, headFirst: false);
        Collider2D farBody = null!;
        host.Run(() =>
        {
            var root = host.World.Create("zombie2");
            var r = root.AddComponent<SpriteRenderer>();
            // Layer 1 with order -100 must beat the first zombie, which has order 100 but leaves
            // its layer unset.
            r.SortingLayer = 1;
            r.SortingOrder = -100;
            root.Transform.LocalPosition = new Vec3(0, 1.2f);
            root.Transform.LocalScale = new Vec3(2, 2, 1);
            farBody = root.AddComponent<BoxCollider2D>();
        });
        var physics = host.Context.Service<Physics2D>();
        // Doubled in scale, the box reaches past x = 0.9, whereas the first zombie's body ends at
        // 0.5.
        Assert.Same(farBody, physics.OverlapPoint(new Vec2(0.9f, 1.2f))); // inside the scaled box only
        Assert.Same(farBody, physics.OverlapPoint(new Vec2(0, 1.2f)));
        var all = new List<Collider2D>();
        Assert.Equal(3, physics.OverlapPointAll(new Vec2(0, 1.2f), all));
        // Hits are listed front to back. The third is the near body, which shares the head's
        // renderer and was added before it.
        Assert.Equal([farBody, nearHead], all.Take(2));

        // Deactivation counts for the very next query, with no step between. After Destroy the
        // test runs a frame before it expects no hit.
        host.Run(() => farBody.SceneObject.SetActive(false));
        Assert.Same(nearHead, physics.OverlapPoint(new Vec2(0, 1.2f)));
        host.Run(() => nearHead.SceneObject.Parent!.Destroy());
        host.Step(0.02f);
        Assert.Null(physics.OverlapPoint(new Vec2(0, 1.2f)));
    }

    [Fact]
    public void A_zombie_drawn_by_its_skeleton_in_front_takes_the_shot_from_one_behind_it()
    {
        var host = new HeadlessHost();
        // The front one is created first, so the tie rule would pick the other; only the
        // skeleton's order of 10 against 2 gives the expected result.
        Collider2D Zombie(string name, int order)
        {
            var root = host.World.Create(name);
            root.AddComponent<SkeletonAnimation>().SortingOrder = order;
            return new SceneObject("BodyCollider", root).AddComponent<BoxCollider2D>();
        }
        var (front, _) = host.Run(() => (Zombie("front", 10), Zombie("behind", 2)));
        Assert.Same(front, host.Context.Service<Physics2D>().OverlapPoint(Vec2.Zero));
    }

    [Fact]
    public void Rotated_box_and_layer_masks()
    {
        var host = new HeadlessHost();
        Collider2D box = null!;
        host.Run(() =>
        {
            var o = host.World.Create("plank");
            // Turned by 90 degrees, the 4 x 0.5 box covers x -0.25 to 0.25 and y -2 to 2, so (1.5,
            // 0) misses and (0, 1.5) hits.
            o.Transform.LocalRotation = 90;
            box = o.AddComponent<BoxCollider2D>();
            ((BoxCollider2D)box).Size = new Vec2(4, 0.5f);
            box.Layer = 5;
        });
        var physics = host.Context.Service<Physics2D>();
        Assert.Null(physics.OverlapPoint(new Vec2(1.5f, 0)));
        Assert.Same(box, physics.OverlapPoint(new Vec2(0, 1.5f)));
        // The mask holds one bit per layer: layer 5 is matched by 1 << 5 = 32 and left out by 1 <<
        // 4 = 16.
        Assert.Null(physics.OverlapPoint(new Vec2(0, 1.5f), layerMask: 1 << 4));
        Assert.Same(box, physics.OverlapPoint(new Vec2(0, 1.5f), layerMask: 1 << 5));
    }
}
