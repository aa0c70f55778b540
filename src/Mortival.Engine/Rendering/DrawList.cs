using System.Runtime.InteropServices;

namespace Mortival.Engine;

/// <summary>
/// Turns a world into the frame's draw commands, in screen pixels and drawing order: the world's renderers
/// (sprites, skeletons, particle systems) by sorting layer, then sorting order, then tree order; the UI after
/// them, in hierarchy order. Headless: windowed hosts hand the result to their <see cref="IDrawBackend"/>.
/// Build and submit on the host's thread after the frame loop; the buffers are reused from frame to frame.
/// </summary>
public sealed partial class DrawList
{
    // Sorting through a cached delegate allocates nothing, unlike a struct comparer that gets boxed.
    private static readonly Comparison<WorldItem> s_order = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
        : a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : a.Sequence.CompareTo(b.Sequence);

    private readonly List<DrawCommand> _commands = new(1024);
    private readonly List<WorldItem> _items = new(256);
    private readonly List<SkeletonDrawItem> _attachments = new(64);
    private ITextMeasure? _measure;

    /// <summary>The commands of the last <see cref="Build"/>, in drawing order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    /// <summary>The colour the frame is cleared to: the camera's background.</summary>
    public Color ClearColor { get; private set; }

    public CameraView View { get; private set; }

    /// <summary>Collects the draw commands of <paramref name="context"/>'s world for its screen.</summary>
    public void Build(EngineContext context)
    {
        _commands.Clear();
        _items.Clear();
        var world = context.World;
        // The camera pointers are routed through, kept in a list: no walk of the scene for it each frame.
        var camera = Camera.MainOf(context);
        View = CameraView.For(camera, context.Service<Screen>());
        ClearColor = camera?.Background ?? Color.Black;

        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
            CollectWorld(roots[i]);
        CollectionsMarshal.AsSpan(_items).Sort(s_order);
        foreach (ref readonly var item in CollectionsMarshal.AsSpan(_items))
            EmitWorld(item.Component);

        _measure = context.TryService<ITextMeasure>();
        if (context.TryService<UiSystem>() is { } ui)
        {
            var canvases = ui.Canvases;
            for (var i = 0; i < canvases.Count; i++)
                CollectUi(canvases[i].SceneObject, isRoot: true);
        }
    }

    /// <summary>Hands the commands to <paramref name="backend"/>, framed by its begin and end.</summary>
    public void Submit(IDrawBackend backend)
    {
        backend.BeginFrame(ClearColor);
        foreach (ref readonly var c in Commands)
        {
            if (c.Kind == DrawKind.Text)
                backend.DrawText(in c);
            else
                backend.DrawSprite(in c);
        }
        backend.EndFrame();
    }

    private void CollectWorld(SceneObject obj)
    {
        if (!obj.ActiveSelf)
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled)
                continue;
            switch (c)
            {
                case SpriteRenderer { Visible: true, Sprite: not null } r:
                    AddItem(r, r.SortingLayer, r.SortingOrder);
                    break;
                case ParticleSystem { ParticleCount: > 0 } ps:
                    AddItem(ps, ps.SortingLayer, ps.SortingOrder);
                    break;
                case SkeletonAnimation { Visible: true, Pose: not null } skeleton:
                    AddItem(skeleton, skeleton.SortingLayer, skeleton.SortingOrder);
                    break;
            }
        }
        for (var i = 0; i < obj.ChildCount; i++)
            CollectWorld(obj.GetChild(i));
    }

    private void AddItem(Component c, int layer, int order) => _items.Add(new WorldItem(layer, order, _items.Count, c));

    private void EmitWorld(Component c)
    {
        switch (c)
        {
            case SpriteRenderer r:
                EmitSprite(r);
                break;
            case ParticleSystem ps:
                EmitParticles(ps);
                break;
            case SkeletonAnimation skeleton:
                EmitSkeleton(skeleton);
                break;
        }
    }

    private void EmitSkeleton(SkeletonAnimation skeleton)
    {
        _attachments.Clear();
        skeleton.GetDrawList(_attachments);
        foreach (ref readonly var a in CollectionsMarshal.AsSpan(_attachments))
            AddWorldSprite(a.Sprite, a.Position, a.Rotation, a.Scale, a.Color, BlendMode.Alpha, skeleton);
    }

    private void EmitSprite(SpriteRenderer r)
    {
        var t = r.Transform;
        var scale = t.LossyScale;
        AddWorldSprite(r.Sprite!, t.Position.XY, t.Rotation,
            new Vec2(r.FlipX ? -scale.X : scale.X, r.FlipY ? -scale.Y : scale.Y), r.Color, BlendMode.Alpha, r);
    }

    private void EmitParticles(ParticleSystem ps)
    {
        var view = View;
        var sprite = ps.Sprite;
        var local = ps.Space == SimulationSpace.Local;
        var t = ps.Transform;
        var baseRotation = local ? t.Rotation : 0f;
        var baseScale = local ? MathF.Abs(t.LossyScale.X) : 1f;
        foreach (ref readonly var p in ps.Particles)
        {
            if (p.Color.A <= 0 || p.Size <= 0)
                continue;
            var pos = ps.WorldPosition(p);
            var size = p.Size * baseScale;
            if (sprite != null)
            {
                // A particle sprite is stretched so that its larger side equals the particle's size.
                var s = size / (MathF.Max(sprite.Width, sprite.Height) / sprite.PixelsPerUnit);
                AddWorldSprite(sprite, pos, baseRotation + p.Rotation, new Vec2(s, s), p.Color, ps.Blend, ps);
                continue;
            }
            var screen = view.WorldToScreen(pos);
            var px = size * view.PixelsPerUnit;
            if (!view.Touches(screen, px))
                continue;
            _commands.Add(new DrawCommand
            {
                Kind = DrawKind.Sprite,
                Shape = DrawShape.Dot,
                SourceWidth = 1,
                SourceHeight = 1,
                Position = screen,
                Origin = new Vec2(0.5f, 0.5f),
                Scale = new Vec2(px, px),
                Color = p.Color,
                Blend = ps.Blend,
                Source = ps,
            });
        }
    }

    /// <summary>Adds a sprite placed in the world: its pivot at <paramref name="position"/>, turned by
    /// <paramref name="rotation"/> degrees counter-clockwise, scaled on top of its pixels-per-unit size.</summary>
    private void AddWorldSprite(Sprite sprite, Vec2 position, float rotation, Vec2 scale, Color color, BlendMode blend, object source)
    {
        if (color.A <= 0)
            return;
        var view = View;
        var k = view.PixelsPerUnit / sprite.PixelsPerUnit;
        var sx = scale.X * k;
        var sy = scale.Y * k;
        var screen = view.WorldToScreen(position);
        // Culling by the sprite's farthest corner from its pivot, so any rotation stays inside the circle.
        var w = sprite.Width * MathF.Abs(sx);
        var h = sprite.Height * MathF.Abs(sy);
        if (!view.Touches(screen, MathF.Sqrt(w * w + h * h)))
            return;
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Shape = DrawShape.Image,
            Texture = sprite.Texture,
            SourceX = sprite.X,
            SourceY = sprite.Y,
            SourceWidth = sprite.Width,
            SourceHeight = sprite.Height,
            Position = screen,
            Origin = new Vec2(sprite.PivotX * sprite.Width, (1f - sprite.PivotY) * sprite.Height),
            Scale = new Vec2(sx, sy),
            // The screen's y points down, so a counter-clockwise turn in the world is a clockwise-negative one here.
            Rotation = -rotation * (MathF.PI / 180f),
            Color = color,
            Blend = blend,
            Source = source,
        });
    }

    private readonly record struct WorldItem(int Layer, int Order, int Sequence, Component Component);
}
