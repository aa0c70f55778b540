/*
 * Checks how a world becomes an ordered list of draw commands: what is drawn, in which order,
 * where on the screen, and without allocations once warmed up. MakeHost sets up a screen and a
 * camera, then lets the test add its objects in the same host.Run. The test builds a DrawList from
 * the host's context and inspects its Commands or submits them to a RecordingBackend. Tests with
 * particles step the host before Build so that some have been emitted; sprites show without a
 * step.
 */
using Mortival.Engine;
using Mortival.Engine.Tests.Skeleton;

namespace Mortival.Engine.Tests.Rendering;

public class DrawListTests
{
    private static readonly Sprite Square = new("sprites/square.png", 100, 100);

    /// <summary>
    /// The camera is added before build runs, so a test can find and move it there. Orthographic
    /// size 5 is half the view height: 10 units over 720 px make 72 px per unit, and about 8.9
    /// units are visible to each side of the centre.
    /// </summary>
    private static HeadlessHost MakeHost(Action<World> build)
    {
        var host = new HeadlessHost();
        host.Run(() =>
        {
            host.Context.Service<Screen>().Width = 1280;
            host.Context.Service<Screen>().Height = 720;
            var cam = new SceneObject("camera");
            cam.AddComponent<Camera>().OrthographicSize = 5f;
            host.World.Add(cam);
            build(host.World);
        });
        return host;
    }

    /// <summary>
    /// Names the texture after the object, so that a command can be traced to the sprite behind it.
    /// The renderer is returned for callers that alter it after it was added.
    /// </summary>
    private static SpriteRenderer AddSprite(World world, string name, int layer, int order, SceneObject? parent = null, Vec3 pos = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = pos;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Square with { Texture = $"sprites/{name}.png" };
        r.SortingLayer = layer;
        r.SortingOrder = order;
        world.Add(obj, parent);
        return r;
    }

    /// <summary>
    /// Commands without a texture appear under their shape name. Distinct keeps the first of each
    /// name, so repeated dots become one entry and the order of first appearance remains.
    /// </summary>
    private static string[] Textures(DrawList list) =>
        list.Commands.ToArray().Select(c => c.Texture ?? c.Shape.ToString()).Distinct().ToArray();

    [Fact]
    public void World_renderers_sort_by_layer_then_order_then_tree_order_with_skeleton_attachments_kept_together()
    {
        var host = MakeHost(world =>
        {
            // Added first but on the highest layer, so its last place in the result cannot come
            // from the order of adding.
            AddSprite(world, "front", 2, 0);
            var parent = AddSprite(world, "parent", 0, 5).SceneObject;
            AddSprite(world, "child", 0, 5, parent);
            // Layer -1 puts it at the very back in spite of its order of 100.
            AddSprite(world, "back", -1, 100);
            AddSprite(world, "middle", 0, 1);

            var fx = new SceneObject("fx");
            var ps = fx.AddComponent<ParticleSystem>();
            ps.Bursts = [new ParticleBurst(0, 3)];
            ps.StartSpeed = 0f;
            ps.SortingLayer = 0;
            ps.SortingOrder = 3;
            world.Add(fx);
            ps.Play();

            var figure = new SceneObject("figure");
            figure.AddComponent<SkeletonAnimation>().Initialize(TestRigs.Load());
            figure.GetComponent<SkeletonAnimation>()!.SortingLayer = 1;
            world.Add(figure);
        });
        // Emits the burst of three, which sorts at layer 0 and order 3, between "middle" at 1 and
        // "parent" at 5.
        host.Step(1f / 60);

        var list = new DrawList();
        host.Run(() => list.Build(host.Context));
        // Parent and child tie on layer 0 and order 5, so the tree decides and the parent comes
        // first. The figure's body and arm stay side by side on its layer 1.
        Assert.Equal(
            ["sprites/back.png", "sprites/middle.png", "Dot", "sprites/parent.png", "sprites/child.png",
             "sprites/body.png", "sprites/arm.png", "sprites/front.png"],
            Textures(list));
        // Textures has merged the dots, so their number is checked here.
        Assert.Equal(3, list.Commands.ToArray().Count(c => c.Shape == DrawShape.Dot));
    }

    [Fact]
    public void Hidden_inactive_disabled_and_transparent_things_are_not_drawn()
    {
        var host = MakeHost(world =>
        {
            AddSprite(world, "shown", 0, 0);
            AddSprite(world, "invisible", 0, 0).Visible = false;
            AddSprite(world, "disabled", 0, 0).Enabled = false;
            AddSprite(world, "clear", 0, 0).Color = Color.White.WithAlpha(0);
            AddSprite(world, "nosprite", 0, 0).Sprite = null;
            var parent = new SceneObject("off");
            parent.SetActive(false);
            world.Add(parent);
            // The sprite itself is active; it is left out because its parent is not.
            AddSprite(world, "under-inactive", 0, 0, parent);
            // x = 50 is far beyond the visible half width of about 8.9 units.
            AddSprite(world, "offscreen", 0, 0, pos: new Vec3(50, 0));
        });
        var list = new DrawList();
        host.Run(() => list.Build(host.Context));
        Assert.Equal(["sprites/shown.png"], Textures(list));
    }

    /// <summary>
    /// Scale 0.72 is 72 screen px per unit over 100 texture px per unit; a flip negates X, so
    /// scales 2 and 3 become -1.44 and 2.16. Screen y grows downward: a camera moved by (1, 1)
    /// shifts the sprite 72 px left and 72 px down, and a turn of 90 degrees comes out as -pi / 2.
    /// </summary>
    public static TheoryData<string, Vec3, float, Vec3, bool, Vec2, Vec2, float> PlacementCases => new()
    {
        // name, camera position, rotation, scale, flipX, expected screen position, expected scale, expected rotation
        { "centre", Vec3.Zero, 0f, Vec3.One, false, new Vec2(640, 360), new Vec2(0.72f, 0.72f), 0f },
        { "camera moved", new Vec3(1, 1), 0f, Vec3.One, false, new Vec2(640 - 72, 360 + 72), new Vec2(0.72f, 0.72f), 0f },
        { "turned 90", Vec3.Zero, 90f, Vec3.One, false, new Vec2(640, 360), new Vec2(0.72f, 0.72f), -MathF.PI / 2 },
        { "scaled and flipped", Vec3.Zero, 0f, new Vec3(2, 3), true, new Vec2(640, 360), new Vec2(-1.44f, 2.16f), 0f },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void Sprites_are_placed_through_the_cameras_orthographic_view(
        string name, Vec3 cameraPos, float rotation, Vec3 scale, bool flipX, Vec2 position, Vec2 expectedScale, float expectedRotation)
    {
        // Orthographic size 5 on a 720-pixel-high screen: 72 pixels per unit; the square is 100 px at 100 px per unit.
        var host = MakeHost(world =>
        {
            world.FindActive<Camera>()!.Transform.Position = cameraPos;
            var r = AddSprite(world, "s", 0, 0);
            r.Transform.LocalRotation = rotation;
            r.Transform.LocalScale = scale;
            r.FlipX = flipX;
            // The pivot is the point placed at the object's position, so an off-centre one shows
            // in Origin and leaves the expected screen position alone.
            r.Sprite = Square with { PivotX = 0.25f, PivotY = 0f };
        });
        var list = new DrawList();
        host.Run(() => list.Build(host.Context));
        var c = Assert.Single(list.Commands.ToArray());
        Assert.True(Near(position, c.Position), $"{name}: position {c.Position}");
        Assert.True(Near(expectedScale, c.Scale), $"{name}: scale {c.Scale}");
        Assert.Equal(expectedRotation, c.Rotation, 4);
        // Pivot (0.25, 0) from the bottom-left is (25, 100) from the region's top-left.
        Assert.Equal(new Vec2(25, 100), c.Origin);
    }

    [Fact]
    public void Local_particles_follow_their_emitter_and_submit_reaches_the_backend_in_order()
    {
        ParticleSystem ps = null!;
        var host = MakeHost(world =>
        {
            var fx = new SceneObject("fx");
            ps = fx.AddComponent<ParticleSystem>();
            ps.Bursts = [new ParticleBurst(0, 2)];
            ps.StartSpeed = 0f;
            ps.StartSize = 0.5f;
            ps.Space = SimulationSpace.Local;
            world.Add(fx);
            ps.Play();
            AddSprite(world, "over", 1, 0);
        });
        host.Step(1f / 60);
        // Moved after the step that emitted the particles and with no step after it, so the new
        // place can only come from the transform as Build reads it.
        host.Run(() => ps.Transform.Position = new Vec3(2, -1));

        var list = new DrawList();
        host.Run(() => list.Build(host.Context));
        var dots = list.Commands.ToArray().Where(c => c.Shape == DrawShape.Dot).ToArray();
        Assert.Equal(2, dots.Length);
        Assert.All(dots, d =>
        {
            // (2, -1) units is 144 px right of and 72 px below the centre; a size of 0.5 units is
            // 36 px.
            Assert.True(Near(new Vec2(640 + 144, 360 + 72), d.Position), $"dot at {d.Position}");
            Assert.True(Near(new Vec2(36, 36), d.Scale), $"dot size {d.Scale}");
        });

        var backend = new RecordingBackend();
        list.Submit(backend);
        // The dots come first because the sprite lies on layer 1, although it is added after them
        // as well.
        Assert.Equal(["begin", "sprite Dot", "sprite Dot", "sprite sprites/over.png", "end"], backend.Calls);
    }

    [Fact]
    public void Building_a_frame_again_allocates_nothing()
    {
        var host = MakeHost(world =>
        {
            // Layers 0 to 2, orders falling from 0 to -49 and positions within x -3 to 3 and y -2
            // to 2 give the sort real work while the sprites stay in view.
            for (var i = 0; i < 50; i++)
                AddSprite(world, "s" + i, i % 3, -i, pos: new Vec3(i % 7 - 3, i % 5 - 2));
            var fx = new SceneObject("fx");
            var ps = fx.AddComponent<ParticleSystem>();
            ps.Rate = 200;
            ps.Looping = true;
            world.Add(fx);
            ps.Play();
            var figure = new SceneObject("figure");
            figure.AddComponent<SkeletonAnimation>().Initialize(TestRigs.Load(), "Walk");
            world.Add(figure);
        });
        host.RunFor(0.5);
        var list = new DrawList();
        host.Run(() =>
        {
            // The first build may grow buffers. The 20 measured ones repeat the same scene, as no
            // step runs in between.
            list.Build(host.Context);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
                list.Build(host.Context);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        // The 50 sprites alone do not reach this count, so other commands must have been part of
        // the measured builds.
        Assert.True(list.Commands.Length > 80);
    }

    /// <summary>
    /// Allows less than 0.01 of difference per axis, to absorb float rounding in the view
    /// calculation.
    /// </summary>
    private static bool Near(Vec2 a, Vec2 b) => MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f;

    /// <summary>
    /// Notes the calls in the order they arrive, so a test can see that the sprites fall between
    /// one begin and one end.
    /// </summary>
    private sealed class RecordingBackend : IDrawBackend
    {
        public List<string> Calls { get; } = new();

        public void BeginFrame(Color clear) => Calls.Add("begin");

        public void DrawSprite(in DrawCommand sprite) => Calls.Add("sprite " + (sprite.Texture ?? sprite.Shape.ToString()));

        public void DrawText(in DrawCommand text) => Calls.Add("text " + text.Text);

        public void EndFrame() => Calls.Add("end");
    }
}
