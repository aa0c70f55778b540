using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Scales the background sprite so that it covers the main camera's whole view, keeping its aspect
/// ratio; refits when the screen size or the camera's orthographic size changes.</summary>
public class QXBackgroundScaler : QXOnScreenResize
{
    public Sprite? m_sprite;
    public float m_fCameraOrthographicSize = -1f;

    protected override void OnCreate() => Awake();

    /// <summary>Takes the sprite of its renderer and forgets any earlier fitting; runs at creation.</summary>
    protected virtual void Awake()
    {
        m_sprite = GetComponent<SpriteRenderer>()?.Sprite;
        Reset();
    }

    protected override void OnGUI()
    {
        base.OnGUI();
        var cam = Camera.Main;
        if (cam != null && m_fCameraOrthographicSize != cam.OrthographicSize)
            OnResize();
    }

    public override void OnResize()
    {
        base.OnResize();
        var cam = Camera.Main;
        if (cam == null || m_sprite == null)
            return;
        m_fCameraOrthographicSize = cam.OrthographicSize;
        var screen = Context.Service<Screen>();
        if (screen.Height <= 0)
            return;
        var h = 2f * cam.OrthographicSize;
        var w = screen.Width * h / screen.Height;
        var size = m_sprite.WorldSize;
        if (size.X <= 0 || size.Y <= 0)
            return;
        var s = MathF.Max(w / size.X, h / size.Y);
        Transform.LocalScale = new Vec3(s, s, s);
    }
}
