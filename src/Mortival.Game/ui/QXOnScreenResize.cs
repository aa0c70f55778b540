using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Notices a change of the screen size at each GUI pass (every frame, before drawing) and refits.</summary>
public class QXOnScreenResize : Component
{
    public int m_nLastScreenWith = -1;
    public int m_nLastScreenHeight = -1;

    protected override void OnFrame() => OnGUI();

    /// <summary>The GUI pass: refits when the screen size changed since the last fitting.</summary>
    protected virtual void OnGUI()
    {
        var screen = Context.Service<Screen>();
        if (screen.Width != m_nLastScreenWith || screen.Height != m_nLastScreenHeight)
            OnResize();
    }

    /// <summary>Fits to the current screen; the base only stores the screen size.</summary>
    public virtual void OnResize()
    {
        var screen = Context.Service<Screen>();
        m_nLastScreenWith = screen.Width;
        m_nLastScreenHeight = screen.Height;
    }

    /// <summary>Forgets the stored size, so the next GUI pass fits again.</summary>
    public virtual void Reset()
    {
        m_nLastScreenWith = -1;
        m_nLastScreenHeight = -1;
    }
}
