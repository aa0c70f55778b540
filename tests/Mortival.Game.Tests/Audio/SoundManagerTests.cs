/*
 * Checks what the sound manager plays, on which source and how loudly, and how its volume
 * settings, mute and lifetime behave. Each test builds its own SoundScene, whose recording backend
 * notes every voice started, and calls the manager inside Run so that it acts on that scene's
 * client. Take then returns the recorded starts in order and empties the record, while Music tells
 * which cue is still sounding on the music source. Host time moves only through Step and RunFor,
 * so clips end at predictable moments.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Audio;

public class SoundManagerTests
{
    [Fact]
    public void With_an_empty_store_effects_play_at_full_volume_on_the_effects_source_and_music_at_half_on_the_music_source()
    {
        var s = new SoundScene();
        s.Run(() =>
        {
            Assert.Equal(1f, s.Manager.GetSFXSound());
            Assert.Equal(0.5f, s.Manager.GetBgMusic());
            // The recorder names a voice by comparing its source with the effects source first, so
            // one shared source would make every voice read as "effects".
            Assert.NotSame(s.Manager.m_SfxEffect, s.Manager.m_BgMusic);
            s.Manager.PlayOneShot(SoundType.ZShot);
            s.Manager.PlayOneShot(SoundType.ZShot);
            s.Manager.PlayAudio(SoundType.BGMusic, true);
        });
        Assert.Equal([(SoundType.ZShot, "effects", 1f, false), (SoundType.ZShot, "effects", 1f, false), (SoundType.BGMusic, "music", 0.5f, true)],
            s.Take());
        // Two overlapping one-shots and the music all play.
        s.Host.Step(0.1f);
        s.Run(() => Assert.True(s.Manager.m_SfxEffect!.IsPlaying));
        Assert.Equal(SoundType.BGMusic, s.Music);
    }

    /// <summary>
    /// Effects volumes are clamped to 0..1 but music only to 0..0.5, so music set to 1.0 is stored
    /// as 0.5. The two small effects rows bracket the mute threshold: 0.001 mutes, 0.002 does not,
    /// and both are stored unchanged.
    /// </summary>
    [Theory]
    [InlineData("music", 1.0f, 0.5f, false)]
    [InlineData("music", -1f, 0f, false)]
    [InlineData("music", 0.3f, 0.3f, false)]
    [InlineData("effects", 0.001f, 0.001f, true)]
    [InlineData("effects", 0.002f, 0.002f, false)]
    [InlineData("effects", 0f, 0f, true)]
    [InlineData("effects", 2f, 1f, false)]
    public void Volumes_are_clamped_applied_and_stored_and_a_near_zero_effects_volume_mutes(string which, float set, float stored, bool muted)
    {
        var s = new SoundScene();
        s.Run(() =>
        {
            if (which == "music")
                s.Manager.SetBgMusicVolume(set);
            else
                s.Manager.SetSFXSoundVolume(set);
            var source = which == "music" ? s.Manager.m_BgMusic! : s.Manager.m_SfxEffect!;
            var key = which == "music" ? SoundManager.KEY_MUSIC_VOLUME : SoundManager.KEY_SOUND_VOLUME;
            Assert.Equal(stored, source.Volume);
            // The fallback of -1 lies outside both ranges, so a volume that was never stored fails
            // here.
            Assert.Equal(stored, s.Host.Context.Settings.GetFloat(key, -1f));
            // Only the effects volume drives the mute: music set to -1 is stored as 0 and leaves
            // it off.
            Assert.Equal(muted, SoundManager.IsSoundMute);
        });
    }

    // The effects switch mutes the effects only: the match music and the jingles still replace the music.
    [Theory]
    [InlineData(SoundType.BGMatch, true)]
    [InlineData(SoundType.WinSound, false)]
    [InlineData(SoundType.LoseSound, false)]
    public void While_effects_are_muted_no_cue_starts_and_music_still_plays_at_the_music_volume(SoundType music, bool loop)
    {
        var s = new SoundScene();
        s.Run(() =>
        {
            s.Manager.SetBgMusicVolume(0.3f);
            s.Manager.PlayAudio(SoundType.BGMusic, true);
        });
        // Drops the record of the first music, so the next Take holds only what starts after
        // muting.
        s.Take();
        s.Run(() =>
        {
            s.Manager.SetSFXSoundVolume(0);
            s.Manager.PlayOneShot(SoundType.ZShot);
            s.Manager.PlayAudio(music, loop);
        });
        // The single entry also proves that the muted shot never reached the backend, not even as
        // a voice at volume 0.
        Assert.Equal([(music, "music", 0.3f, loop)], s.Take());
        Assert.Equal(music, s.Music);

        // Turned up again, cues play at the new volume.
        s.Run(() =>
        {
            s.Manager.SetSFXSoundVolume(0.8f);
            s.Manager.PlayOneShot(SoundType.ZShot);
        });
        Assert.Equal([(SoundType.ZShot, "effects", 0.8f, false)], s.Take());
    }

    [Fact]
    public void A_win_jingle_ends_the_looping_match_music_and_plays_once()
    {
        var s = new SoundScene();
        s.Run(() => s.Manager.PlayAudio(SoundType.BGMatch, true));
        s.Host.RunFor(20); // longer than the loop: it goes round
        Assert.Equal(SoundType.BGMatch, s.Music);
        s.Run(() => s.Manager.PlayAudio(SoundType.WinSound, false));
        Assert.Equal(SoundType.WinSound, s.Music);
        s.Host.RunFor(4); // the jingle lasts 3.2 s
        // The jingle does not loop, so 4 s outlasts it and the match music must not come back.
        Assert.Null(s.Music);
        // Going round the loop for 20 s adds no entries; only a new start is recorded.
        Assert.Equal([(SoundType.BGMatch, "music", 0.5f, true), (SoundType.WinSound, "music", 0.5f, false)], s.Take());
    }

    [Fact]
    public void The_first_entry_of_a_cue_wins_and_a_cue_without_a_clip_is_skipped_by_one_shots_and_logged_by_music()
    {
        var s = new SoundScene();
        s.Run(() =>
        {
            var audio = s.Host.Context.Service<AudioSystem>();
            // Two clips share one cue, and neither ZDamage nor BGMatch has an entry, so both of
            // those lookups come back without a clip.
            s.Manager.Clips =
            [
                new Sound(SoundType.ZShot, audio.LoadClip("sounds/headshot.wav")),
                new Sound(SoundType.ZShot, audio.LoadClip("sounds/gunshot.wav")),
            ];
            s.Manager.PlayOneShot(SoundType.ZShot);
            s.Manager.PlayOneShot(SoundType.ZDamage);
            s.Manager.PlayAudio(SoundType.BGMatch, true);
        });
        // Compares clip names instead of using Take, which would report ZShot for either clip.
        Assert.Equal(["sounds/headshot.wav"], s.Audio.Played.Select(p => p.Clip));
        // Two cues lacked a clip but only one message is expected: the one-shot skips silently,
        // PlayAudio logs.
        Assert.Equal(1, s.Log.Count("Clip null. Please recheck..."));
    }

    [Fact]
    public void Volumes_persist_across_a_restart_and_a_stored_zero_plays_effects_silently_without_muting()
    {
        var data = Directory.CreateTempSubdirectory("mortival-sound").FullName;
        try
        {
            var first = new SoundScene(data);
            first.Run(() =>
            {
                first.Manager.SetSFXSoundVolume(0);
                first.Manager.SetBgMusicVolume(0.2f);
            });

            // A new client on the same data folder: the stored volumes are applied at creation.
            var second = new SoundScene(data);
            second.Run(() =>
            {
                Assert.Equal(0f, second.Manager.GetSFXSound());
                Assert.Equal(0.2f, second.Manager.GetBgMusic());
                // Setting 0 mutes, but reading back a stored 0 does not, so the popup cue below
                // still starts a voice, at volume 0.
                Assert.False(SoundManager.IsSoundMute);
                second.Manager.PlayOneShot(SoundType.PopupSound);
                second.Manager.PlayAudio(SoundType.BGMusic, true);
            });
            Assert.Equal([(SoundType.PopupSound, "effects", 0f, false), (SoundType.BGMusic, "music", 0.2f, true)], second.Take());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_manager_survives_a_scene_load_with_its_music_and_a_second_manager_destroys_itself()
    {
        var s = new SoundScene();
        s.Run(() =>
        {
            // The next scene brings a manager of its own, which must give way to the one already
            // playing.
            s.Host.World.RegisterScene("Next", w =>
            {
                var obj = new SceneObject("Second manager");
                obj.AddComponent<SoundManager>();
                w.Add(obj);
            });
            s.Manager.PlayAudio(SoundType.BGMusic, true);
            s.Host.World.LoadScene("Next");
        });
        s.Host.Step(0.1f);
        s.Run(() =>
        {
            Assert.Same(s.Manager, SoundManager.Instance);
            Assert.Single(s.Host.World.FindAllActive<SoundManager>());
            // AddTo hands back the existing manager instead of adding another.
            Assert.Same(s.Manager, SoundManager.AddTo(s.Host.World));
        });
        Assert.Equal(SoundType.BGMusic, s.Music);
    }

    [Fact]
    public void Two_clients_in_one_process_keep_their_own_mute()
    {
        var a = new SoundScene();
        var b = new SoundScene();
        a.Run(() => a.Manager.SetSFXSoundVolume(0));
        // Played while the other client is muted; a mute flag shared by the process would leave
        // this record empty.
        b.Run(() => b.Manager.PlayOneShot(SoundType.Click));
        Assert.Single(b.Take());
        // The mute is read through a static member, so it has to be asked inside the Run of the
        // client it concerns.
        a.Run(() => Assert.True(SoundManager.IsSoundMute));
    }
}
