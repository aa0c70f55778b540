using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The match background: a 20 × 10 scene-unit picture scaled to cover the view, with the spawn slots
/// "Slot01" … "Slot16" as its children: walkers enter from the left edge (Slot01-04) and the right edge
/// (Slot05-08), climb from the bottom (Slot09-10) or come down from the top (Slot11-12); standing zombies
/// appear inside the picture (Slot13-16).
/// </summary>
public static class BackgroundTemplate
{
    public const string Name = "Background";
    public const string Texture = "sprites/background.png";

    public static readonly Vec3[] SlotPositions =
    [
        new(-10.5f, -3.6f), new(-10.5f, -2.2f), new(-10.5f, -0.8f), new(-10.5f, 0.6f),
        new(10.5f, -3.4f), new(10.5f, -2.0f), new(10.5f, -0.6f), new(10.5f, 0.8f),
        new(-3.5f, -6.5f), new(4.0f, -6.5f),
        new(-5.5f, 5.2f), new(6.0f, 5.2f),
        new(-6.0f, -2.8f), new(-1.5f, -1.2f), new(2.5f, -3.2f), new(6.5f, -0.4f),
    ];

    public static void Register(World world) => world.RegisterTemplate(Name, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject(Name);
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(Texture, 2000, 1000);
        renderer.SortingLayer = 0;
        for (var i = 0; i < SlotPositions.Length; i++)
        {
            var slot = new SceneObject(QXBackgroundHandler.SlotName(i + 1), root);
            slot.Transform.LocalPosition = SlotPositions[i];
        }
        root.AddComponent<QXBackgroundScaler>();
        root.AddComponent<QXBackgroundHandler>();
        return root;
    }
}
