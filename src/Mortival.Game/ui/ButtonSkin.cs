using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The pictures of a button's states on its image: normal, hovered by the pointer, held down. A state without a
/// picture of its own shows the normal one. The engine's tint still darkens a pressed or unusable button on top.
/// </summary>
public class ButtonSkin : Component, IPointerEnterHandler, IPointerExitHandler
{
    public Image? m_image;
    public Button? m_button;
    public Sprite? m_normal;
    public Sprite? m_hover;
    public Sprite? m_pressed;

    /// <summary>True while a pointer is over the button.</summary>
    public bool IsHovered { get; private set; }

    protected override void OnCreate()
    {
        m_image ??= GetComponent<Image>();
        m_button ??= GetComponent<Button>();
        m_normal ??= m_image?.Sprite;
        Apply();
    }

    public void OnPointerEnter(PointerEvent e) => IsHovered = true;

    public void OnPointerExit(PointerEvent e) => IsHovered = false;

    protected override void OnFrame() => Apply();

    protected override void OnDisable() => IsHovered = false;

    private void Apply()
    {
        if (m_image == null)
            return;
        var interactable = m_button?.IsInteractable ?? true;
        var pressed = interactable && m_button is { IsPressed: true } || m_button is ShootButton { IsHeld: true };
        m_image.Sprite = pressed && m_pressed != null ? m_pressed
            : interactable && IsHovered && m_hover != null ? m_hover
            : m_normal;
    }
}
