using System.Collections;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The local player's magazine: a row of bullet icons on the HUD. Each shot takes the highest remaining icon away
/// and throws a shell off; the last shot starts a reload, which refuses shots for <see cref="m_timeWaitForReload"/>
/// and then brings the icons back one by one, each with a click. Purely local. Main thread only.
/// </summary>
public class BulletHolderManager : Component
{
    /// <summary>The sorting layer of the ejected shells: above the scene, the effects and the crosshairs.</summary>
    public const int OverlaySortingLayer = 4;

    private const int ShellSortingOrder = 111;
    private const float ShellDepth = -5f;

    private static readonly Vec2[] s_shellDirections = [new(1, 3), new(-1, 3), new(0, 1)];

    public int m_maxBullet = 5;

    /// <summary>Template names of one icon (a UI image with a <see cref="Bullet"/>) and of the shell effect (a
    /// sprite with a 2D rigid body).</summary>
    public string? m_bulletTemplate = MagazineTemplates.BulletIcon;
    public string? m_bulletEffect = MagazineTemplates.Shell;

    public bool m_isReload;
    public float m_timeWaitForReload = 3.0f;
    public float m_timeWaitForDisplay = 0.1f;
    public float m_bulletWidth = 28f;
    public float m_spacingBullet = 8f;
    public SceneObject? m_reloadText;
    public RectTransform? m_bulletHolderRectTransform;
    public List<SceneObject> m_bullets = new();
    public List<SceneObject> m_bulletAnim = new();
    public int m_currentBulletCount = 5;
    public float widthOfHolder;

    private Routine? _reload;

    /// <summary>At creation: makes sure the shipped icon and shell templates exist in this world.</summary>
    protected override void OnCreate() => MagazineTemplates.EnsureRegistered(World);

    /// <summary>True when no reload is under way.</summary>
    public bool CanShot() => !m_isReload;

    /// <summary>Before the first frame: hides the reload label, sizes the row for the magazine, and creates the
    /// icons (arranged left to right) and a hidden shell for each.</summary>
    protected override void OnStart()
    {
        m_reloadText?.SetActive(false);
        m_currentBulletCount = m_maxBullet;
        m_bullets = new List<SceneObject>();
        m_bulletAnim = new List<SceneObject>();

        widthOfHolder = m_maxBullet * m_bulletWidth + (m_maxBullet - 1) * m_spacingBullet;
        var row = m_bulletHolderRectTransform;
        if (row != null)
        {
            row.SetWidth(widthOfHolder);
            row.Transform.LocalScale = Vec3.One;
        }
        for (var i = 0; i < m_maxBullet; i++)
        {
            if (m_bulletTemplate != null && row != null)
            {
                var icon = World.Instantiate(m_bulletTemplate, Vec3.Zero, row.SceneObject);
                icon.Transform.LocalScale = Vec3.One;
                var rt = RectTransform.Of(icon);
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vec2(0, 0.5f);
                rt.AnchoredPosition = new Vec2(i * (m_bulletWidth + m_spacingBullet), 0);
                rt.SetWidth(m_bulletWidth);
                m_bullets.Add(icon);
            }
            if (m_bulletEffect != null)
            {
                var shell = World.Instantiate(m_bulletEffect, Vec3.Zero);
                shell.SetActive(false);
                m_bulletAnim.Add(shell);
            }
        }
    }

    /// <summary>Uses up one bullet: the highest icon goes and its shell flies off; the last one starts the
    /// reload. Nothing while reloading.</summary>
    public void ButtonShootEvent()
    {
        if (m_isReload)
            return;
        var k = --m_currentBulletCount;
        if (k >= 0 && k < m_bullets.Count)
        {
            var icon = m_bullets[k];
            if (icon.GetComponent<Image>() is { } image)
                image.Color = image.Color.WithAlpha(0.5f);
            icon.SetActive(false);
            if (k < m_bulletAnim.Count)
                Eject(m_bulletAnim[k], icon);
        }
        if (m_currentBulletCount <= 0)
        {
            m_currentBulletCount = m_maxBullet;
            m_isReload = true;
            ReloadBullet();
        }
    }

    /// <summary>Shows the reload label and starts the reload.</summary>
    public void ReloadBullet()
    {
        m_reloadText?.SetActive(true);
        _reload?.Stop();
        _reload = StartRoutine(Reload());
    }

    /// <summary>Routines stop while the magazine is hidden; a reload cut short that way starts again when it shows.</summary>
    protected override void OnEnable()
    {
        if (m_isReload && _reload is null or { IsDone: true })
            ReloadBullet();
    }

    private IEnumerator Reload()
    {
        yield return Wait.Seconds(m_timeWaitForReload);
        yield return Display();
    }

    private IEnumerator Display()
    {
        m_reloadText?.SetActive(false);
        for (var i = 0; i < m_maxBullet; i++)
        {
            if (i < m_bullets.Count)
            {
                var icon = m_bullets[i];
                icon.SetActive(true);
                if (icon.GetComponent<Image>() is { } image)
                    image.Color = image.Color.WithAlpha(1f);
                if (!SoundManager.IsSoundMute)
                    icon.GetComponent<Bullet>()?.ReloadSound();
            }
            yield return Wait.Seconds(m_timeWaitForDisplay);
        }
        m_isReload = false;
    }

    // The shell starts at the icon (in the world, in front of the scene) with a push up and to one side and a spin.
    private void Eject(SceneObject shell, SceneObject icon)
    {
        shell.SetActive(true);
        var at = Camera.Main is { } camera && icon.GetComponent<RectTransform>() is { } rt
            ? camera.ScreenToWorld(rt.GetScreenCenter())
            : shell.Transform.Position;
        shell.Transform.Position = new Vec3(at.X, at.Y, ShellDepth);
        if (shell.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.SortingLayer = OverlaySortingLayer;
            sprite.SortingOrder = ShellSortingOrder;
        }
        var random = Context.Random;
        var direction = s_shellDirections[random.Next(3)].Normalized;
        var force = 90f + (float)random.NextDouble() * 30f;
        var torque = 10f + (float)random.NextDouble() * 30f;
        if (shell.GetComponent<Rigidbody2D>() is { } body)
        {
            // A shell used again after a reload has been falling since its last shot: it starts from rest.
            body.Sleep();
            body.AddForce(direction * force, ForceMode2D.Force);
            body.AddTorque(torque, ForceMode2D.Impulse);
        }
    }
}
