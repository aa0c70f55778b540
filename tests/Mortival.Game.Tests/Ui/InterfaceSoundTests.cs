using Mortival.Game.Tests.Audio;

namespace Mortival.Game.Tests.Ui;

/// <summary>The interface's sounds as a recording audio backend hears them: the menu music at the scene's start,
/// the popup sound on every show, the alert for the exit confirmation, nothing for a hide.</summary>
public sealed class InterfaceSoundTests
{
    [Fact]
    public void The_scene_starts_the_menu_music_and_each_popup_plays_its_cue_when_shown()
    {
        var scene = new UiScene(templates: w => RecordingAudioBackend.On(w.Context));
        var audio = RecordingAudioBackend.Of(scene.Host.Context);
        var sound = scene.Run(() => SoundManager.Instance!);
        // The menu shown at creation, then the menu music looping on the music source.
        Assert.Equal([(SoundType.PopupSound, "effects", 1f, false), (SoundType.BGMusic, "music", 0.5f, true)], audio.Take(sound));

        var ui = scene.Ui;
        scene.Run(() => ui.popupConnecting!.Show());
        scene.Run(() => ui.popupConnecting!.Hide());
        scene.Run(() => ui.popupHud!.OnClickExit());
        scene.Step(4);
        Assert.Equal([SoundType.PopupSound, SoundType.AlertSound], audio.TakeCues(sound));
    }
}
