using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The magazine's content: the bullet icon and shell templates, and <see cref="Build"/>, which makes the magazine
/// for a HUD: the row of icons over their empty slots, and the reload label beneath.
/// </summary>
public static class MagazineTemplates
{
    public const string BulletIcon = "BulletIcon";
    public const string Shell = "BulletShell";

    public const string ReloadText = "RELOADING";

    public static readonly Sprite BulletSprite = new("sprites/bullet.png", 40, 112);
    public static readonly Sprite EmptySprite = new("sprites/bullet_empty.png", 40, 112);
    public static readonly Sprite ShellSprite = new("sprites/shell.png", 24, 48, PixelsPerUnit: 100f);

    /// <summary>Icon height in HUD units; the width is the magazine's <see cref="BulletHolderManager.m_bulletWidth"/>.</summary>
    public const float IconHeight = 78f;

    private const float LabelHeight = 30f;

    public static void Register(World world)
    {
        world.RegisterTemplate(BulletIcon, BuildIcon);
        world.RegisterTemplate(Shell, BuildShell);
    }

    public static void EnsureRegistered(World world)
    {
        if (!world.HasTemplate(BulletIcon))
            Register(world);
    }

    /// <summary>The magazine under <paramref name="parent"/> (a HUD element), registered with
    /// <paramref name="caller"/>; the caller places its root's RectTransform.</summary>
    public static BulletHolderManager Build(SceneObject parent, QXNetWorkClassCaller? caller)
    {
        var root = new SceneObject("Magazine", parent);
        var rootRect = root.AddComponent<RectTransform>();
        var manager = root.AddComponent<BulletHolderManager>();
        var width = manager.m_maxBullet * manager.m_bulletWidth + (manager.m_maxBullet - 1) * manager.m_spacingBullet;
        rootRect.SizeDelta = new Vec2(width, IconHeight + LabelHeight);

        // The empty slots stay behind the icons, so a spent bullet shows as a grey one.
        var slots = Child(root, "Slots", width);
        for (var i = 0; i < manager.m_maxBullet; i++)
        {
            var slot = new SceneObject($"Slot {i}", slots.SceneObject);
            var rt = slot.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vec2(0, 0.5f);
            rt.AnchoredPosition = new Vec2(i * (manager.m_bulletWidth + manager.m_spacingBullet), 0);
            rt.SizeDelta = new Vec2(manager.m_bulletWidth, IconHeight);
            var image = slot.AddComponent<Image>();
            image.Sprite = EmptySprite;
            image.Color = Color.White.WithAlpha(0.55f);
            image.RaycastTarget = false;
        }
        manager.m_bulletHolderRectTransform = Child(root, "Bullets", width);

        var label = new SceneObject("Reload", root);
        var lrt = label.AddComponent<RectTransform>();
        lrt.AnchorMin = new Vec2(0, 0);
        lrt.AnchorMax = new Vec2(1, 0);
        lrt.Pivot = new Vec2(0.5f, 0);
        lrt.SizeDelta = new Vec2(80, LabelHeight);
        var text = label.AddComponent<Label>();
        text.Text = ReloadText;
        text.FontSize = 22;
        text.Color = Color.FromHex("#FFC94A");
        manager.m_reloadText = label;

        if (caller != null)
            caller.m_bulletManager = manager;
        return manager;
    }

    // A row as wide as the magazine at its top, icons laid from its left edge.
    private static RectTransform Child(SceneObject root, string name, float width)
    {
        var rt = new SceneObject(name, root).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vec2(0.5f, 1);
        rt.SizeDelta = new Vec2(width, IconHeight);
        return rt;
    }

    private static SceneObject BuildIcon()
    {
        var root = new SceneObject(BulletIcon);
        root.AddComponent<RectTransform>().SizeDelta = new Vec2(28, IconHeight);
        var image = root.AddComponent<Image>();
        image.Sprite = BulletSprite;
        image.RaycastTarget = false;
        // The click of a round going back in: the cue table's reload sound.
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = SoundManager.Instance?.GetSoundByType(SoundType.BulletReload);
        root.AddComponent<Bullet>();
        return root;
    }

    private static SceneObject BuildShell()
    {
        var root = new SceneObject(Shell);
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.Sprite = ShellSprite;
        sprite.SortingLayer = BulletHolderManager.OverlaySortingLayer;
        var body = root.AddComponent<Rigidbody2D>();
        body.Inertia = 2f;
        return root;
    }
}
