using System.Collections.Immutable;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The match background: the night street picture (35.6 × 10 scene units) scaled to cover the view, with the
/// spawn slots "Slot01" … "Slot16" as its children. Walkers enter from beyond the left edge (Slot01-04) or the
/// right edge (Slot05-08) of a 16:9 view on the picture's stand lines; standing zombies appear on the stand lines
/// inside the view (Slot13-16). Slot09-10 lie below the view and Slot11-12 above it: the picture has sky above
/// its far stand line, so the level files may not make a zombie stand or walk up there (<see cref="GroundTop"/>).
/// </summary>
public static class BackgroundTemplate
{
    public const string Name = "Background";
    public const string Texture = "backgrounds/night.png";
    public const int TextureWidth = 3840;
    public const int TextureHeight = 1080;
    public const float PixelsPerUnit = 108f;

    /// <summary>The picture's stand lines (pixel rows from the top) and the scale of a figure standing there.</summary>
    public static readonly ImmutableArray<(int Row, float Scale)> StandLines = [(742, 0.5f), (872, 0.75f), (1032, 1f)];

    private static readonly float Far = LineY(0);
    private static readonly float Middle = LineY(1);
    private static readonly float Near = LineY(2);

    /// <summary>The height of the far stand line, the highest ground of the picture: above it is sky.</summary>
    public static float GroundTop => Far;

    /// <summary>Each slot's position and the scale of a zombie there (its stand line's).</summary>
    public static readonly ImmutableArray<(Vec3 Position, float Scale)> Slots =
    [
        (new(-10.5f, Far), 0.5f), (new(-10.5f, Middle), 0.75f), (new(-10.5f, Near), 1f), (new(-10.5f, (Middle + Near) / 2), 0.875f),
        (new(10.5f, Far), 0.5f), (new(10.5f, Middle), 0.75f), (new(10.5f, Near), 1f), (new(10.5f, (Middle + Near) / 2), 0.875f),
        (new(-3.5f, -7.6f), 1f), (new(4.0f, -7.6f), 1f),
        (new(-5.5f, 5.2f), 0.75f), (new(6.0f, 5.2f), 0.75f),
        (new(-6.0f, Far), 0.5f), (new(-1.5f, Middle), 0.75f), (new(2.5f, Near), 1f), (new(6.5f, Far), 0.5f),
    ];

    /// <summary>The scale of a zombie in slot number <paramref name="slot"/> (1-based).</summary>
    public static float ScaleOf(int slot) => Slots[slot - 1].Scale;

    public static void Register(World world) => world.RegisterTemplate(Name, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject(Name);
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(Texture, TextureWidth, TextureHeight, PixelsPerUnit: PixelsPerUnit);
        renderer.SortingLayer = 0;
        for (var i = 0; i < Slots.Length; i++)
        {
            var slot = new SceneObject(QXBackgroundHandler.SlotName(i + 1), root);
            slot.Transform.LocalPosition = Slots[i].Position;
        }
        root.AddComponent<QXBackgroundScaler>();
        root.AddComponent<QXBackgroundHandler>();
        return root;
    }

    private static float LineY(int line) => (TextureHeight / 2f - StandLines[line].Row) / PixelsPerUnit;
}
