/*
 * Synthesises the short game sounds and stores each with its facts in the manifest. Each builder
 * layers voices into a one-shot Track, may add reverb or saturation, and calls Finish, so layer
 * gains matter relative to one another rather than as final levels. Save is shared with
 * MusicComposer and records the soundType that CueTable looks for. Seeds are fixed per layer,
 * which keeps the output repeatable and the noise layers distinct.
 */
using System.Text.Json.Nodes;
using static Mortival.AssetGen.Audio.Osc;

namespace Mortival.AssetGen.Audio;

/// <summary>The one-shot cues of the game, synthesised at 44.1 kHz, one per sound type.</summary>
public static class SoundDesign
{
    public const int Rate = 44100;

    public static void Write(AssetOutput output)
    {
        Save(output, "sounds/click.wav", "Click", Click(1800, 0.05f, 11));
        Save(output, "sounds/button_click.wav", "ButtonClick", Click(900, 0.08f, 12));
        Save(output, "sounds/gunshot.wav", "ZShot", Gunshot());
        Save(output, "sounds/body_hit.wav", "ZDamage", BodyHit());
        Save(output, "sounds/zombie_death.wav", "ZDeath", ZombieDeath());
        Save(output, "sounds/reload.wav", "BulletReload", Reload());
        Save(output, "sounds/headshot.wav", "MortivalSound", Headshot());
        Save(output, "sounds/popup.wav", "PopupSound", Popup());
        Save(output, "sounds/alert.wav", "AlertSound", Alert());
        Save(output, "sounds/start.wav", "StartSound", Start());
    }

    /// <summary>
    /// Encodes the track and writes it with its length, rate and sound type. The manifest kind
    /// follows from track.Loop: "music" for a loop, "sound" otherwise. Entries in extra are added
    /// last and replace a built-in one of the same name.
    /// </summary>
    internal static void Save(AssetOutput output, string path, string soundType, Track track, JsonObject? extra = null)
    {
        var details = new JsonObject
        {
            ["seconds"] = Math.Round(track.Seconds, 4),
            ["sampleRate"] = track.SampleRate,
            ["samples"] = track.Length,
            ["soundType"] = soundType,
        };
        if (extra != null)
        {
            // A JSON node can have only one parent, so each value is removed from extra before
            // details takes it. ToList makes that removal possible during the walk, and the
            // caller's object ends up empty.
            foreach (var (k, v) in extra.ToList())
            {
                extra.Remove(k);
                details[k] = v;
            }
        }
        output.Write(path, track.Loop ? "music" : "sound", WavFile.Encode(track.Samples, track.SampleRate), details);
    }

    // A short tick: a click of filtered noise and a sine blip.
    private static Track Click(float pitch, float length, uint seed)
    {
        // The extra 20 ms leaves silence after the blip, so the default 10 ms fade in Finish does
        // not cut into it.
        var t = new Track(Rate, length + 0.02f);
        t.Mix(0, 0.01f, Voice.Noise(Rate, seed, Env.Perc(0.0005f, 0.002f), Biquad.Type.HighPass, _ => 2500, gain: 0.8f));
        // The pitch starts at 1.6 times its target, 2880 Hz for 1800, and settles within a few
        // hundredths of a second.
        t.Mix(0, length, Voice.Tone(Rate, Wave.Sine, f => pitch * (1 + 0.6f * MathF.Exp(-f * 120)), Env.Perc(0.001f, length / 4), 0.7f));
        t.Finish(0.7f);
        return t;
    }

    private static Track Gunshot()
    {
        var t = new Track(Rate, 0.9f);
        // The crack: bright noise falling fast; the body: low noise; the boom: a sine dropping in pitch.
        t.Mix(0, 0.15f, Voice.Noise(Rate, 21, Env.Perc(0.0004f, 0.018f), Biquad.Type.HighPass, _ => 1800, gain: 1.1f));
        // The cutoff slides from 5300 Hz towards 300, so the blast darkens as it dies.
        t.Mix(0, 0.6f, Voice.Noise(Rate, 22, Env.Perc(0.001f, 0.09f), Biquad.Type.LowPass, f => 5000 * MathF.Exp(-f * 14) + 300, gain: 1.3f));
        t.Mix(0, 0.5f, Voice.Tone(Rate, Wave.Sine, f => 55 + 110 * MathF.Exp(-f * 30), Env.Perc(0.001f, 0.12f), 0.9f));
        // A short room tail.
        var reverb = new Reverb(Rate, 0.035f, 0.7f, 0.25f);
        t.Apply(reverb.Process);
        // Saturating after the reverb squeezes hit and tail together, which lifts the quiet tail
        // against the crack.
        t.Apply(x => MathF.Tanh(x * 1.6f));
        t.Finish(0.95f, 0.05f);
        return t;
    }

    private static Track BodyHit()
    {
        var t = new Track(Rate, 0.4f);
        t.Mix(0, 0.35f, Voice.Tone(Rate, Wave.Sine, f => 45 + 70 * MathF.Exp(-f * 25), Env.Perc(0.002f, 0.07f), 1f));
        t.Mix(0.004f, 0.25f, Voice.Noise(Rate, 31, Env.Perc(0.003f, 0.05f), Biquad.Type.BandPass, f => 1100 - 700 * f, 1.4f, 1.6f));
        // Wet squelch: a wobbling band of noise.
        t.Mix(0.03f, 0.2f, Voice.Noise(Rate, 32, Env.Perc(0.01f, 0.05f), Biquad.Type.BandPass, f => 500 + 300 * MathF.Sin(f * 90), 4f, 1.2f));
        t.Finish(0.85f, 0.03f);
        return t;
    }

    private static Track Headshot()
    {
        var t = new Track(Rate, 1.0f);
        // Splat, then a bright reward chime (two bells a fifth apart).
        t.Mix(0, 0.3f, Voice.Noise(Rate, 41, Env.Perc(0.001f, 0.06f), Biquad.Type.BandPass, f => 2200 - 1500 * f, 1.2f, 1.3f));
        t.Mix(0, 0.3f, Voice.Tone(Rate, Wave.Sine, f => 60 + 120 * MathF.Exp(-f * 40), Env.Perc(0.001f, 0.06f), 0.8f));
        t.Mix(0.05f, 0.9f, Voice.Bell(Rate, Midi(88), 0.35f, 0.45f));
        // Note 95 is seven semitones above 88, a fifth, and enters 70 ms later, so the chime is
        // heard as two strokes.
        t.Mix(0.12f, 0.85f, Voice.Bell(Rate, Midi(95), 0.3f, 0.35f));
        var reverb = new Reverb(Rate, 0.04f, 0.75f, 0.25f);
        t.Apply(reverb.Process);
        t.Finish(0.9f, 0.1f);
        return t;
    }

    private static Track ZombieDeath()
    {
        var t = new Track(Rate, 1.4f);
        // A falling groan: a buzzing saw through two moving vowel formants.
        var groan = Voice.Tone(Rate, Wave.Saw, f => (110 - 35 * f) * (1 + 0.03f * MathF.Sin(f * 2 * MathF.PI * 7)),
            Env.Adsr(0.08f, 0.2f, 0.8f, 0.9f, 0.4f), 0.8f);
        // These starting cutoffs are replaced at sample 0 by the first pass through the block
        // below.
        var f1 = new Biquad(Biquad.Type.BandPass, Rate, 600, 5);
        var f2 = new Biquad(Biquad.Type.BandPass, Rate, 1000, 6);
        t.Mix(0, 1.35f, i =>
        {
            var time = (float)i / Rate;
            // Recomputing the coefficients every 16 samples, about 0.36 ms, is fine enough for a
            // slow glide and saves most of the trigonometry.
            if ((i & 15) == 0)
            {
                f1.SetCutoff(700 - 300 * time);
                f2.SetCutoff(1100 - 350 * time);
            }
            // Read once and kept, because each call advances the oscillator; a second call for the
            // other filter would raise the pitch.
            var g = groan(i);
            return f1.Process(g) * 1.6f + f2.Process(g) * 0.9f + g * 0.08f;
        });
        t.Mix(0, 1.3f, Voice.Noise(Rate, 51, Env.Adsr(0.1f, 0.3f, 0.5f, 0.8f, 0.4f), Biquad.Type.BandPass, _ => 900, 2f, 0.15f));
        t.Apply(x => MathF.Tanh(x * 2f));
        t.Finish(0.85f, 0.1f);
        return t;
    }

    private static Track Reload()
    {
        var t = new Track(Rate, 0.22f);
        // A round pressed into the magazine: a metallic click with a short ring.
        t.Mix(0, 0.02f, Voice.Noise(Rate, 61, Env.Perc(0.0003f, 0.003f), Biquad.Type.HighPass, _ => 3000, gain: 1f));
        // Two fixed high tones form the ring, the upper one dying sooner.
        t.Mix(0.002f, 0.2f, Voice.Tone(Rate, Wave.Sine, 2650, Env.Perc(0.0005f, 0.025f), 0.35f));
        t.Mix(0.002f, 0.2f, Voice.Tone(Rate, Wave.Sine, 4120, Env.Perc(0.0005f, 0.015f), 0.2f));
        t.Mix(0.035f, 0.05f, Voice.Noise(Rate, 62, Env.Perc(0.0005f, 0.006f), Biquad.Type.BandPass, _ => 1500, 2f, 0.8f));
        t.Finish(0.75f, 0.02f);
        return t;
    }

    private static Track Popup()
    {
        var t = new Track(Rate, 0.3f);
        // The pitch rises from 420 Hz to 1320 in 90 ms and stays there, meeting the 1320 Hz
        // triangle that joins at 60 ms.
        t.Mix(0, 0.25f, Voice.Tone(Rate, Wave.Sine, f => 420 + 900 * MathF.Min(1, f / 0.09f), Env.Perc(0.004f, 0.06f), 0.8f));
        t.Mix(0.06f, 0.22f, Voice.Tone(Rate, Wave.Triangle, 1320, Env.Perc(0.002f, 0.05f), 0.25f));
        t.Finish(0.7f, 0.03f);
        return t;
    }

    private static Track Alert()
    {
        var t = new Track(Rate, 0.7f);
        float[] notes = [880, 660, 880, 660];
        for (var k = 0; k < notes.Length; k++)
        {
            // Each note is silent after 0.13 seconds of its 0.15 second slot, so the four beeps
            // stay separate.
            var v = Voice.Filtered(Rate, Voice.Tone(Rate, Wave.Square, notes[k], Env.Adsr(0.005f, 0.03f, 0.7f, 0.1f, 0.03f), 0.5f),
                Biquad.Type.LowPass, _ => 2800);
            t.Mix(k * 0.15f, 0.15f, v);
        }
        t.Finish(0.7f, 0.03f);
        return t;
    }

    private static Track Start()
    {
        var t = new Track(Rate, 1.6f);
        // A rising three-note call, then a low hit with a cymbal wash: the match is on.
        float[] call = [Midi(64), Midi(67), Midi(71)];
        for (var k = 0; k < call.Length; k++)
        {
            var f = call[k];
            var v = Voice.Filtered(Rate, Voice.Unison(Rate, Wave.Saw, f, Env.Adsr(0.01f, 0.08f, 0.6f, 0.12f, 0.06f), 0.6f, 10),
                Biquad.Type.LowPass, s => 900 + 2500 * MathF.Exp(-s * 8));
            // Notes start 0.13 seconds apart and sound for about 0.18, so they overlap slightly.
            // The fourth would fall at 0.39, which is where the high note, the low hit and the
            // wash come in together.
            t.Mix(k * 0.13f, 0.3f, v);
        }
        t.Mix(0.39f, 1.1f, Voice.Filtered(Rate, Voice.Unison(Rate, Wave.Saw, Midi(76), Env.Adsr(0.01f, 0.2f, 0.5f, 0.45f, 0.5f), 0.7f, 12),
            Biquad.Type.LowPass, s => 1200 + 3000 * MathF.Exp(-s * 4)));
        t.Mix(0.39f, 0.6f, Voice.Tone(Rate, Wave.Sine, f => 50 + 90 * MathF.Exp(-f * 20), Env.Perc(0.002f, 0.15f), 1f));
        t.Mix(0.39f, 1.2f, Voice.Noise(Rate, 71, Env.Perc(0.002f, 0.35f), Biquad.Type.HighPass, _ => 5000, gain: 0.35f));
        var reverb = new Reverb(Rate, 0.05f, 0.8f, 0.3f);
        t.Apply(reverb.Process);
        // The wash ends at 1.59 of 1.6 seconds with reverb still sounding, hence the longer fade.
        t.Finish(0.9f, 0.15f);
        return t;
    }
}
