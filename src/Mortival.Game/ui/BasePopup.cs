using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Base of every panel that opens over a scene. The popup's own object always stays active (so its frame hooks
/// and routines keep running while hidden); what it shows lives under <see cref="m_Root"/>, switched on by
/// <see cref="Show"/> and off by <see cref="Hide"/>, optionally through a show clip and a hide clip whose end
/// switches the content off. A <see cref="Show"/> while the hide clip plays replaces it, so that hide never ends.
/// All members run on the main thread inside a frame.
/// </summary>
public abstract class BasePopup : Component
{
    /// <summary>The name of the event that ends the hide clip.</summary>
    public const string RootHideEvent = nameof(RootHide);

    public Button? m_BtnClose;
    public AnimationClip? m_AnimShow;
    public AnimationClip? m_AnimHide;
    public AnimationPlayer? m_Animation;
    public SceneObject? m_Root;

    private Action? _hide;
    private Action<AnimationEvent>? _onClipEvent;

    /// <summary>Whether the content is switched on (also while the hide clip plays).</summary>
    public bool IsShown => m_Root is { ActiveSelf: true };

    /// <summary>Whether the hide clip is playing, with the content still on until its end.</summary>
    public bool IsHiding => m_AnimHide != null && m_Animation != null && m_Animation.IsPlaying && m_Animation.Clip == m_AnimHide;

    /// <summary>The match scene's flow controller, through the registry; null outside a match scene.</summary>
    protected static QXUIHandler? UiHandler => QXNetWorkClassCaller.I?.m_uiHandler;

    /// <summary>Leaves the match through the flow controller (what the exit and close buttons lead to).</summary>
    protected static void ExitMatch() => UiHandler?.OnExitButtonClicked();

    protected override void OnCreate()
    {
        if (m_Root == null && SceneObject.ChildCount > 0)
        {
            m_Root = SceneObject.GetChild(0);
            m_Root.SetActive(false);
        }
        if (m_AnimShow != null || m_AnimHide != null)
        {
            m_Animation ??= GetComponent<AnimationPlayer>() ?? AddComponent<AnimationPlayer>();
            m_Animation.PlayAutomatically = false;
        }
        if (m_AnimHide != null)
            AddEventToEndHideAnim();
        if (m_BtnClose != null)
        {
            _hide = Hide;
            m_BtnClose.OnClick.AddListener(_hide);
        }
        if (m_Animation != null)
        {
            if (m_AnimShow != null)
                m_Animation.AddClip(m_AnimShow);
            if (m_AnimHide != null)
                m_Animation.AddClip(m_AnimHide);
        }
    }

    /// <summary>Switches the content on, plays the show clip and the popup sound.</summary>
    public virtual void Show()
    {
        m_Root?.SetActive(true);
        CatchPointers(true);
        if (m_AnimShow != null && m_Animation != null)
            m_Animation.Play(m_AnimShow);
        PlayShowSound();
    }

    /// <summary>Plays the hide clip, at whose end the content goes off; without one the content goes off at once.</summary>
    public virtual void Hide()
    {
        // Content on its way out lets pointers through to what it uncovers.
        CatchPointers(false);
        if (m_AnimHide == null || m_Animation == null)
        {
            RootHide();
            return;
        }
        m_Animation.Play(m_AnimHide);
    }

    /// <summary>The sound of <see cref="Show"/>; a popup may play another cue.</summary>
    protected virtual void PlayShowSound() => SoundManager.Instance?.PlayOneShot(SoundType.PopupSound);

    /// <summary>Runs <paramref name="listener"/> on a click of the close button; nothing without one.</summary>
    public void AddCloseListener(Action listener) => m_BtnClose?.OnClick.AddListener(listener);

    public void RemoveCloseListener(Action listener) => m_BtnClose?.OnClick.RemoveListener(listener);

    /// <summary>Switches the content off; the hide clip's end event calls it.</summary>
    public void RootHide() => m_Root?.SetActive(false);

    protected override void OnDestroy()
    {
        m_BtnClose?.OnClick.RemoveAllListeners();
        if (_onClipEvent != null)
            m_Animation?.OnEvent.RemoveListener(_onClipEvent);
    }

    private void CatchPointers(bool on)
    {
        if (m_Root?.GetComponent<GroupOpacity>() is { } group)
            group.BlocksRaycasts = on;
    }

    // The end event carries no receiver of its own: a clip may be shared by several popups, so each popup hears
    // the event through its own player and acts only while its hide clip is the one playing.
    private void AddEventToEndHideAnim()
    {
        var clip = m_AnimHide!;
        var length = clip.Length;
        var present = false;
        foreach (var e in clip.Events)
            present |= e.Name == RootHideEvent && e.Time == length;
        if (!present)
            clip.AddEvent(new AnimationEvent(length, RootHideEvent));
        _onClipEvent = e =>
        {
            if (e.Name == RootHideEvent && m_Animation!.Clip == m_AnimHide)
                RootHide();
        };
        m_Animation!.OnEvent.AddListener(_onClipEvent);
    }
}
