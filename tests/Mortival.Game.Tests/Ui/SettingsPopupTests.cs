/*
 * Presses the real settings controls and checks what they show, store and apply to the sound
 * sources. Each Client builds a host, a sound manager and an open popup on the data folder it is
 * given. Two clients on one folder therefore share only what was written to disk, which is how a
 * restart is imitated. The folder belongs to the test class instance and is deleted in Dispose.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>The settings popup as the match scene lays it out, driven by presses: its switches and control-mode
/// cards, and what survives a restart of the client (a new host on the same data folder).</summary>
public sealed class SettingsPopupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with an empty
    /// store.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-settings-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>A client on the shared data folder with the sound manager and the settings popup, shown.</summary>
    private sealed class Client
    {
        public Client(string data)
        {
            Scene = new WidgetScene(data);
            Sound = Scene.Run(() => SoundManager.AddTo(Scene.Host.World));
            Popup = Scene.Run(() => SettingsPopupLayout.Build(Scene.Canvas));
            Scene.Frame();
            Scene.Run(Popup.Show);
            Scene.Host.RunFor(0.3); // past the show clip
        }

        public WidgetScene Scene { get; }
        public SoundManager Sound { get; }
        public PopupSetting Popup { get; }

        /// <summary>
        /// Reads the object the player sees instead of the switch's own value, so a state that was
        /// changed but not drawn would be noticed.
        /// </summary>
        public bool SoundOn => Popup.m_soundSwitch!.on!.ActiveSelf;
        public bool MusicOn => Popup.m_musicSwitch!.on!.ActiveSelf;
        public Toggle Joystick => Popup.m_joystickToggle!.m_SwitchToggle!;
        public Toggle Drag => Popup.m_dragToggle!.m_SwitchToggle!;
        public bool JoystickMode => Scene.Run(() => GameConfig.JoystickControl);

        /// <summary>
        /// Null means that the key was never written, which a plain read could not tell from a
        /// stored volume of 0.
        /// </summary>
        public float? Stored(string key) => Scene.Run(() => Scene.Host.Context.Settings.HasKey(key) ? Scene.Host.Context.Settings.GetFloat(key) : (float?)null);
    }

    [Fact]
    public void An_empty_store_shows_sound_on_music_on_and_drag_mode()
    {
        var c = new Client(_data);
        Assert.True(c.SoundOn);
        Assert.True(c.MusicOn);
        Assert.Equal((false, true), (c.Joystick.IsOn, c.Drag.IsOn));
        Assert.False(c.JoystickMode);
        // The pattern also fails when the off object is missing, so an unassigned reference cannot
        // pass as hidden.
        Assert.True(c.Popup.m_soundSwitch!.off is { ActiveSelf: false });
    }

    [Fact]
    public void The_switches_store_each_volume_off_and_back_on_at_its_own_level()
    {
        var c = new Client(_data);
        c.Scene.Tap(c.Popup.m_musicSwitch!.SceneObject);
        // Only the music key exists after the press. The sound key is still absent, so a switch
        // must not write the other one's volume.
        Assert.Equal((0f, (float?)null), (c.Stored(SoundManager.KEY_MUSIC_VOLUME), c.Stored(SoundManager.KEY_SOUND_VOLUME)));
        Assert.False(c.MusicOn);
        c.Scene.Tap(c.Popup.m_musicSwitch.SceneObject);
        // Music comes back at 0.5 and sound at 1, so the two switches cannot share one level for
        // on.
        Assert.Equal(0.5f, c.Stored(SoundManager.KEY_MUSIC_VOLUME));
        Assert.Equal(0.5f, c.Sound.m_BgMusic!.Volume);

        c.Scene.Tap(c.Popup.m_soundSwitch!.SceneObject);
        Assert.Equal(0f, c.Stored(SoundManager.KEY_SOUND_VOLUME));
        Assert.Equal(0f, c.Sound.m_SfxEffect!.Volume);
        c.Scene.Tap(c.Popup.m_soundSwitch.SceneObject);
        Assert.Equal(1f, c.Stored(SoundManager.KEY_SOUND_VOLUME));
        Assert.Equal(0.5f, c.Stored(SoundManager.KEY_MUSIC_VOLUME));
    }

    [Fact]
    public void Choosing_a_mode_turns_the_other_card_off_and_leaves_it_clickable_while_the_chosen_one_is_locked()
    {
        var c = new Client(_data);
        c.Scene.Tap(c.Joystick.SceneObject);
        Assert.True(c.JoystickMode);
        Assert.Equal((true, false), (c.Joystick.IsOn, c.Drag.IsOn));
        // The chosen card is locked, so pressing it cannot leave both modes off. The only way out
        // of a mode is the other card.
        Assert.Equal((false, true), (c.Joystick.Interactable, c.Drag.Interactable));

        c.Scene.Tap(c.Joystick.SceneObject); // locked: a press changes nothing
        Assert.True(c.JoystickMode);

        c.Scene.Tap(c.Drag.SceneObject);
        Assert.False(c.JoystickMode);
        Assert.Equal((false, true), (c.Joystick.IsOn, c.Drag.IsOn));
        Assert.Equal((true, false), (c.Joystick.Interactable, c.Drag.Interactable));
        // The default of -1 separates a stored 0 from a missing key: drag mode must be written,
        // not just left out.
        Assert.Equal(0, c.Scene.Run(() => c.Scene.Host.Context.Settings.GetInt("JoystickControl", -1)));
    }

    [Fact]
    public void The_choices_survive_a_restart_of_the_client()
    {
        var first = new Client(_data);
        first.Scene.Tap(first.Popup.m_soundSwitch!.SceneObject);
        first.Scene.Tap(first.Joystick.SceneObject);
        Assert.Equal((false, true, true), (first.SoundOn, first.MusicOn, first.JoystickMode));

        // The first client is still alive and was never shut down, so the choices must reach the
        // disk at the press and not on exit.
        var second = new Client(_data);
        Assert.Equal((false, true), (second.SoundOn, second.MusicOn));
        Assert.Equal((true, false), (second.Joystick.IsOn, second.Drag.IsOn));
        Assert.True(second.JoystickMode);
        // The stored volumes have to reach the audio sources at start, not only the switches in
        // the popup.
        Assert.Equal(0f, second.Sound.m_SfxEffect!.Volume);
        Assert.Equal(0.5f, second.Sound.m_BgMusic!.Volume);

        // Music off too, then a third start: both off, still the joystick.
        second.Scene.Tap(second.Popup.m_musicSwitch!.SceneObject);
        var third = new Client(_data);
        Assert.Equal((false, false, true), (third.SoundOn, third.MusicOn, third.Joystick.IsOn));
    }
}
