/*
 * Checks that the sound toggle and the music toggle each store and show only their own volume.
 * Build puts a sound manager and one toggle into a WidgetScene, with optional settings written
 * beforehand. The tests tap or reactivate the toggle and compare three things: its on state, the
 * stored value and the volume of the manager's audio source.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>The stand-alone sound and music toggles: each drives its own volume through the sound manager and
/// shows that stored volume when it appears.</summary>
public sealed class VolumeToggleTests
{
    private const string Sound = SoundManager.KEY_SOUND_VOLUME;
    private const string Music = SoundManager.KEY_MUSIC_VOLUME;

    /// <summary>
    /// Runs the stored callback before the manager and the toggle are created, so both start with
    /// the seeded volumes. Any kind other than "sound" gives the music toggle.
    /// </summary>
    private static (WidgetScene Scene, SceneObject Obj, Toggle Toggle, SoundManager Manager) Build(string kind, Action<SettingsStore>? stored = null)
    {
        var scene = new WidgetScene();
        var manager = scene.Run(() =>
        {
            stored?.Invoke(scene.Host.Context.Settings);
            return SoundManager.AddTo(scene.Host.World);
        });
        var obj = new SceneObject(kind + " toggle");
        RectTransform.Of(obj).SizeDelta = new Vec2(72, 72);
        obj.AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>();
        ToggleButtonBase wrapper = kind == "sound" ? obj.AddComponent<SettingSoundToggle>() : obj.AddComponent<SettingMusicToggle>();
        wrapper.m_SwitchToggle = toggle;
        // The wrapper needs m_SwitchToggle by now, because its hooks start when the object joins
        // the canvas.
        scene.Add(obj);
        return (scene, obj, toggle, manager);
    }

    /// <summary>
    /// Null means the key was never written. Asking HasKey first keeps that apart from a stored 0,
    /// which is a muted volume.
    /// </summary>
    private static float? Stored(WidgetScene scene, string key) =>
        scene.Run(() => scene.Host.Context.Settings.HasKey(key) ? scene.Host.Context.Settings.GetFloat(key) : (float?)null);

    /// <summary>
    /// The last value is what switching back on stores: 1 for sound but 0.5 for music.
    /// </summary>
    [Theory]
    [InlineData("sound", Sound, Music, 1.0f)]
    [InlineData("music", Music, Sound, 0.5f)]
    public void Each_toggle_switches_its_own_volume_and_leaves_the_other_alone(string kind, string own, string other, float full)
    {
        var (scene, obj, toggle, manager) = Build(kind);
        Assert.True(toggle.IsOn);
        Assert.Null(Stored(scene, own)); // showing the state writes nothing

        scene.Tap(obj);
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, Stored(scene, own));
        Assert.Null(Stored(scene, other));
        var source = own == Sound ? manager.m_SfxEffect! : manager.m_BgMusic!;
        Assert.Equal(0f, source.Volume);

        scene.Tap(obj);
        Assert.Equal(full, Stored(scene, own));
        Assert.Equal(full, source.Volume);
        Assert.Null(Stored(scene, other));
    }

    [Theory]
    [InlineData("sound", Sound, 0f, false)]
    [InlineData("sound", Sound, 0.4f, true)]
    [InlineData("sound", Music, 0f, true)]
    [InlineData("music", Music, 0f, false)]
    [InlineData("music", Music, 0.3f, true)]
    [InlineData("music", Sound, 0f, true)]
    public void A_toggle_shows_its_own_stored_volume_when_it_appears(string kind, string key, float stored, bool shownOn)
    {
        var (scene, _, toggle, _) = Build(kind, s => s.SetFloat(key, stored));
        Assert.Equal(shownOn, toggle.IsOn);
        Assert.Equal(stored, Stored(scene, key)); // shown, not rewritten
    }

    [Fact]
    public void A_toggle_that_appears_again_shows_the_volume_changed_meanwhile()
    {
        var (scene, obj, toggle, manager) = Build("music");
        // The volume changes while the toggle is inactive, so the off state can only come from
        // reading the setting again on activation.
        scene.Run(() => obj.SetActive(false));
        scene.Run(() => manager.SetBgMusicVolume(0f));
        scene.Run(() => obj.SetActive(true));
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, Stored(scene, Music));
    }
}
