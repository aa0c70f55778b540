using Mortival.Engine;

namespace Mortival.Game;

/// <summary>One bullet icon of the magazine; plays its reload click when it comes back. Main thread only.</summary>
public class Bullet : Component
{
    private AudioSource? m_audioSource;

    /// <summary>At creation: takes the icon's audio source, if it has one.</summary>
    protected override void OnCreate() => m_audioSource = GetComponent<AudioSource>();

    /// <summary>Plays the icon's source at the effects volume of the sound manager (when there is one).</summary>
    public void ReloadSound()
    {
        if (m_audioSource == null)
            return;
        // The icon's own source follows the effects volume the player chose, like every other effect.
        if (SoundManager.Instance?.m_SfxEffect is { } effects)
            m_audioSource.Volume = effects.Volume;
        m_audioSource.Play();
    }
}
