/*
 * Composes four pieces from note tables and saves them through SoundDesign.Save. Each composer
 * method creates a Track, mixes in short-lived voices built by Voice, runs effects and ends with
 * Finish, which scales the result to a set peak. Note numbers are MIDI and pass through Midi to
 * become Hz; times are in seconds, derived from the beat in the loops. Parts that need their own
 * reverb get a separate Track, which is mixed into the main one before Finish. Noise seeds are
 * fixed, so a run repeats the same music.
 */
using System.Text.Json.Nodes;
using static Mortival.AssetGen.Audio.Osc;

namespace Mortival.AssetGen.Audio;

/// <summary>
/// The two music loops and the win and lose jingles, at 22.05 kHz. A loop is a whole number of beats long and
/// is rendered circularly (voices and effect tails that run past the end land on the start), so it repeats
/// without a click.
/// </summary>
public static class MusicComposer
{
    public const int Rate = 22050;

    public static void Write(AssetOutput output)
    {
        // Arguments are evaluated left to right, so Menu has already set menuBpm and menuBeats
        // when they are read at the end of this call.
        SaveLoop(output, "music/menu.wav", "BGMusic", Menu(out var menuBpm, out var menuBeats), menuBpm, menuBeats);
        SaveLoop(output, "music/match.wav", "BGMatch", Match(out var matchBpm, out var matchBeats), matchBpm, matchBeats);
        SoundDesign.Save(output, "sounds/win.wav", "WinSound", Win());
        SoundDesign.Save(output, "sounds/lose.wav", "LoseSound", Lose());
    }

    private static void SaveLoop(AssetOutput output, string path, string soundType, Track track, int bpm, int beats) =>
        SoundDesign.Save(output, path, soundType, track, new JsonObject { ["loop"] = true, ["bpm"] = bpm, ["beats"] = beats });

    /// <summary>A looping track of whole beats; the beat length must be a whole number of samples.</summary>
    internal static Track LoopTrack(int bpm, int beats, out float beat)
    {
        // A fractional beat would make the loop length drift from the tempo. One minute is 1323000
        // samples: 90 BPM gives 14700 per beat and passes, while 91 leaves a remainder of 42 and
        // throws.
        if (Rate * 60 % bpm != 0)
            throw new ArgumentException($"{bpm} BPM does not give a whole number of samples per beat at {Rate} Hz.");
        beat = 60f / bpm;
        return new Track(Rate, Rate * 60 / bpm * beats, loop: true);
    }

    private static Track Menu(out int bpm, out int beats)
    {
        bpm = 90;
        // Four bars of four beats, matching the four passes of the loop below and the four rows of
        // each table. At 14700 samples a beat, the track is 235200 samples long.
        beats = 16;
        var t = LoopTrack(bpm, beats, out var beat);
        var bar = beat * 4;
        // Am | F | Dm | E: a slow, uneasy graveyard waltz of a music box over a dark pad.
        int[] roots = [45, 41, 38, 40];
        int[][] pads = [[57, 60, 64], [53, 57, 60], [57, 62, 65], [52, 56, 59, 64]];
        int[][] melody =
        [
            [81, 76, 72, 76, 81, 83, 84, 83],
            [77, 72, 69, 72, 77, 79, 81, 79],
            [74, 77, 81, 77, 74, 72, 74, 77],
            [76, 80, 83, 80, 76, 74, 71, 68],
        ];
        // Pads and bells are kept apart so that each gets its own reverb while bass and heartbeat
        // stay dry. All share the length of t, so a voice wrapped past the end lands at the same
        // point in each.
        var pad = new Track(Rate, t.Length, loop: true);
        var bells = new Track(Rate, t.Length, loop: true);
        for (var b = 0; b < 4; b++)
        {
            var start = b * bar;
            foreach (var n in pads[b])
            {
                // The envelope reaches zero at bar + 1.1 seconds, just inside the mixed length, so
                // each chord fades under the next and the last one wraps onto the first bar. The
                // cutoff drifts between 200 and 1200 Hz, and adding b starts each bar at a
                // different point of that drift.
                pad.Mix(start, bar + 1.2f, Voice.Filtered(Rate,
                    Voice.Unison(Rate, Wave.Saw, Midi(n), Env.Adsr(0.6f, 0.5f, 0.7f, bar, 1.1f), 0.22f, 12),
                    Biquad.Type.LowPass, s => 700 + 500 * MathF.Sin(s * 1.3f + b)));
            }
            // The root sounds twice a bar, the second time slightly softer. A half bar is 1.33
            // seconds and the note is silent after 1.6, so the two overlap a little.
            t.Mix(start, bar * 0.5f + 0.5f, Voice.Tone(Rate, Wave.Triangle, Midi(roots[b]), Env.Adsr(0.02f, 0.3f, 0.6f, bar * 0.45f, 0.4f), 0.35f));
            t.Mix(start + bar * 0.5f, bar * 0.5f + 0.5f, Voice.Tone(Rate, Wave.Triangle, Midi(roots[b]), Env.Adsr(0.02f, 0.3f, 0.6f, bar * 0.45f, 0.4f), 0.3f));
            // Eight notes a bar, one every half beat. Each rings for 1.6 seconds over the notes
            // that follow, and the even steps are louder to mark the beat.
            for (var k = 0; k < 8; k++)
                bells.Mix(start + k * beat / 2, 1.6f, Voice.Bell(Rate, Midi(melody[b][k]), 0.9f, k % 2 == 0 ? 0.16f : 0.11f));
            // A heartbeat on the first beat of every bar.
            foreach (var hb in new[] { 0f, 0.28f })
                t.Mix(start + hb, 0.4f, Voice.Tone(Rate, Wave.Sine, f => 48 + 40 * MathF.Exp(-f * 30), Env.Perc(0.004f, 0.08f), hb == 0 ? 0.6f : 0.4f));
        }
        // A reverb holds delay buffers, so each track needs a fresh one; sharing it would leak the
        // pad's tail into the bells.
        var padVerb = new Reverb(Rate, 0.06f, 0.8f, 0.35f);
        pad.Apply(padVerb.Process);
        var bellVerb = new Reverb(Rate, 0.07f, 0.82f, 0.45f);
        bells.Apply(bellVerb.Process);
        t.MixTrack(pad);
        t.MixTrack(bells);
        t.Finish(0.8f);
        return t;
    }

    private static Track Match(out int bpm, out int beats)
    {
        bpm = 126;
        // Eight bars of four beats, matching the passes over b. A beat is 10500 samples here, so
        // the loop is 336000 samples long. Adding bars means changing this count and the tables
        // together.
        beats = 32;
        var t = LoopTrack(bpm, beats, out var beat);
        var bar = beat * 4;
        var sixteenth = beat / 4;
        // Em | C | D | B, twice: driving drums, a pumping bass, off-beat stabs, a lead riff the second time.
        int[] roots = [40, 36, 38, 35, 40, 36, 38, 35];
        int[][] chords = [[64, 67, 71], [64, 67, 72], [62, 66, 69], [63, 66, 71]];
        // One entry per sixteenth of a bar; a negative entry is a rest.
        int[] riff = [76, -1, 79, 76, 81, -1, 79, -1, 83, 81, 79, -1, 76, -1, 74, -1];
        // Semitones that move the riff along with the bass roots: 40 to 36 is -4, to 38 is -2 and
        // to 35 is -5, so the opening 76 becomes 72 in the second bar.
        int[] riffShift = [0, -4, -2, -5];
        var lead = new Track(Rate, t.Length, loop: true);
        var stabs = new Track(Rate, t.Length, loop: true);
        // Each noise hit takes the next seed, so no two hits share the same samples. A bar uses
        // ten, two for the snare and eight for the hats; adding a hit changes the noise of the
        // hits after it.
        uint seed = 100;
        for (var b = 0; b < 8; b++)
        {
            var start = b * bar;
            for (var q = 0; q < 4; q++)
            {
                var at = start + q * beat;
                // The kick falls from 155 Hz towards 45 and is at about 85 after 29 ms.
                t.Mix(at, 0.35f, Voice.Tone(Rate, Wave.Sine, f => 45 + 110 * MathF.Exp(-f * 35), Env.Perc(0.001f, 0.09f), 1.0f));
                if (q is 1 or 3)
                {
                    t.Mix(at, 0.25f, Voice.Noise(Rate, seed++, Env.Perc(0.001f, 0.06f), Biquad.Type.BandPass, _ => 1900, 0.8f, 0.9f));
                    t.Mix(at, 0.15f, Voice.Tone(Rate, Wave.Triangle, f => 190 - 40 * f, Env.Perc(0.001f, 0.04f), 0.35f));
                }
                for (var e = 0; e < 2; e++)
                {
                    // Only the last half beat of the bar gets the long, open hat; the others are
                    // cut to 60 ms.
                    var open = q == 3 && e == 1;
                    t.Mix(at + e * beat / 2, open ? 0.25f : 0.06f, Voice.Noise(Rate, seed++, Env.Perc(0.0005f, open ? 0.08f : 0.015f),
                        Biquad.Type.HighPass, _ => 7000, gain: e == 1 ? 0.2f : 0.12f));
                }
            }
            // Every second bar has an extra, softer kick halfway between its third and fourth
            // beats.
            if (b % 2 == 1)
                t.Mix(start + 2.5f * beat, 0.35f, Voice.Tone(Rate, Wave.Sine, f => 45 + 110 * MathF.Exp(-f * 35), Env.Perc(0.001f, 0.08f), 0.7f));

            // Semitones above the root, one per half beat: 12 is an octave and 7 a fifth, so root
            // 40 ends its bar on 47.
            int[] bassSteps = [0, 0, 12, 0, 0, 12, 0, 7];
            for (var e = 0; e < 8; e++)
            {
                var n = roots[b] + bassSteps[e];
                // The envelope ends after about 0.22 seconds and the step lasts 0.238, which
                // leaves a short gap before the next note. The cutoff drops from 1750 Hz towards
                // 350, giving each note a plucked start.
                t.Mix(start + e * beat / 2, beat / 2, Voice.Filtered(Rate,
                    Voice.Tone(Rate, Wave.Saw, Midi(n), Env.Adsr(0.003f, 0.08f, 0.5f, beat * 0.4f, 0.03f), 0.5f),
                    Biquad.Type.LowPass, s => 350 + 1400 * MathF.Exp(-s * 18), 1.4f));
            }
            var chord = chords[b % 4];
            for (var q = 0; q < 4; q++)
            {
                foreach (var n in chord)
                {
                    stabs.Mix(start + q * beat + beat / 2, 0.2f, Voice.Filtered(Rate,
                        Voice.Unison(Rate, Wave.Saw, Midi(n), Env.Adsr(0.002f, 0.06f, 0.3f, 0.08f, 0.05f), 0.12f, 14),
                        Biquad.Type.LowPass, _ => 2200));
                }
            }
            // The lead stays out of the first four bars and plays over the repeat of the chords.
            if (b >= 4)
            {
                for (var s = 0; s < 16; s++)
                {
                    if (riff[s] < 0)
                        continue;
                    var n = riff[s] + riffShift[b % 4];
                    lead.Mix(start + s * sixteenth, sixteenth * 1.6f, Voice.Filtered(Rate,
                        Voice.Unison(Rate, Wave.Square, Midi(n), Env.Adsr(0.003f, 0.05f, 0.6f, sixteenth * 0.9f, 0.05f), 0.22f, 6, 2),
                        Biquad.Type.LowPass, x => 1500 + 2500 * MathF.Exp(-x * 20)));
                }
            }
        }
        var stabVerb = new Reverb(Rate, 0.045f, 0.7f, 0.3f);
        stabs.Apply(stabVerb.Process);
        var leadVerb = new Reverb(Rate, 0.06f, 0.75f, 0.35f);
        lead.Apply(leadVerb.Process);
        t.MixTrack(stabs);
        t.MixTrack(lead);
        // Runs after the tracks are joined, so drums, bass, stabs and lead are saturated as one
        // mix. It must come before Finish, because the curve depends on the level going in.
        t.Apply(x => MathF.Tanh(x * 1.1f));
        t.Finish(0.85f);
        return t;
    }

    private static Track Win()
    {
        var t = new Track(Rate, 3.2f);
        // A brass fanfare: three quick notes up, a held top note, a short turn and the final chord.
        (float at, float len, int note)[] line = [(0, 0.12f, 67), (0.13f, 0.12f, 72), (0.26f, 0.12f, 76), (0.39f, 0.42f, 79),
            (0.84f, 0.14f, 76), (1.0f, 1.6f, 84)];
        foreach (var (at, len, note) in line)
        {
            // Only the final 1.6 second note gets vibrato: 0.6 percent at 5.5 Hz, growing over its
            // first half second.
            var vibrato = len > 1 ? 0.006f : 0f;
            t.Mix(at, len + 0.5f, Voice.Filtered(Rate,
                Voice.Tone(Rate, Wave.Saw, f => Midi(note) * (1 + vibrato * MathF.Sin(f * 2 * MathF.PI * 5.5f) * MathF.Min(1, f * 2)),
                    Env.Adsr(0.015f, 0.1f, 0.75f, len, 0.35f), 0.5f),
                Biquad.Type.LowPass, f => 900 + 3200 * MathF.Exp(-f * 5)));
        }
        foreach (var n in new[] { 60, 64, 67, 72 })
        {
            // Starting at 1.0 and lasting 2.2 seconds, the chord ends exactly with the track; a
            // one-shot drops whatever runs past its end.
            t.Mix(1.0f, 2.2f, Voice.Filtered(Rate, Voice.Unison(Rate, Wave.Saw, Midi(n), Env.Adsr(0.05f, 0.3f, 0.6f, 1.5f, 0.6f), 0.16f, 10),
                Biquad.Type.LowPass, _ => 1800));
        }
        foreach (var at in new[] { 0.39f, 1.0f })
            t.Mix(at, 0.8f, Voice.Tone(Rate, Wave.Sine, f => 70 + 40 * MathF.Exp(-f * 12), Env.Perc(0.002f, 0.25f), 0.9f));
        t.Mix(1.0f, 2.0f, Voice.Noise(Rate, 201, Env.Perc(0.01f, 0.6f), Biquad.Type.HighPass, _ => 6000, gain: 0.25f));
        var reverb = new Reverb(Rate, 0.06f, 0.8f, 0.3f);
        t.Apply(reverb.Process);
        // The reverb is still ringing when the buffer stops, so the last 0.3 seconds are faded
        // out.
        t.Finish(0.9f, 0.3f);
        return t;
    }

    private static Track Lose()
    {
        var t = new Track(Rate, 3.4f);
        // The sad trombone: three falling notes and a long wobbling fourth, each with a "wah" of the filter.
        (float at, float len, int note)[] line = [(0, 0.42f, 67), (0.48f, 0.42f, 66), (0.96f, 0.42f, 65), (1.44f, 1.5f, 64)];
        foreach (var (at, len, note) in line)
        {
            var wobble = len > 1 ? 1f : 0f;
            // For a 0.42 second note the cutoff climbs from 400 Hz to 1800 at its middle and
            // returns. The long note does this within 0.6 seconds, then swings between 100 and 700
            // Hz about five times a second.
            t.Mix(at, len + 0.4f, Voice.Filtered(Rate,
                Voice.Tone(Rate, Wave.Saw, f => Midi(note) * (1 + wobble * 0.012f * MathF.Sin(f * 2 * MathF.PI * 5) * MathF.Min(1, f)),
                    Env.Adsr(0.03f, 0.1f, 0.8f, len, 0.3f), 0.55f),
                Biquad.Type.LowPass, f => 400 + 1400 * MathF.Sin(MathF.Min(1, f / MathF.Min(len, 0.6f)) * MathF.PI) + wobble * 300 * MathF.Sin(f * 31), 2f));
        }
        // A quiet low drone holds under all four notes, its filter at 300 Hz keeping it dull.
        t.Mix(0, 3.2f, Voice.Filtered(Rate, Voice.Tone(Rate, Wave.Saw, Midi(40), Env.Adsr(0.3f, 0.5f, 0.5f, 2.5f, 0.6f), 0.25f),
            Biquad.Type.LowPass, _ => 300));
        var reverb = new Reverb(Rate, 0.06f, 0.78f, 0.3f);
        t.Apply(reverb.Process);
        t.Finish(0.85f, 0.3f);
        return t;
    }
}
