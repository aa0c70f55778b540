namespace Mortival.AssetGen.Audio;

/// <summary>Builds voices for <see cref="Track.Mix"/>: each keeps its own phase, so it must be sampled in order.</summary>
public static class Voice
{
    /// <summary>An oscillator whose frequency and gain are functions of seconds.</summary>
    public static Func<int, float> Tone(int sampleRate, Osc.Wave wave, Func<float, float> frequency, Func<float, float> envelope,
        float gain = 1f, float phase = 0f)
    {
        var p = phase;
        return i =>
        {
            var t = (float)i / sampleRate;
            var step = frequency(t) / sampleRate;
            var v = Osc.Sample(wave, p, step);
            p += step;
            p -= MathF.Floor(p);
            return v * envelope(t) * gain;
        };
    }

    public static Func<int, float> Tone(int sampleRate, Osc.Wave wave, float frequency, Func<float, float> envelope, float gain = 1f) =>
        Tone(sampleRate, wave, _ => frequency, envelope, gain);

    /// <summary>Several slightly detuned oscillators: a fuller tone for pads and leads.</summary>
    public static Func<int, float> Unison(int sampleRate, Osc.Wave wave, float frequency, Func<float, float> envelope, float gain,
        float detuneCents = 8f, int voices = 3)
    {
        var parts = Enumerable.Range(0, voices).Select(k =>
        {
            var cents = voices == 1 ? 0 : detuneCents * (2f * k / (voices - 1) - 1);
            var f = frequency * MathF.Pow(2, cents / 1200f);
            return Tone(sampleRate, wave, _ => f, envelope, gain / voices, k * 0.31f);
        }).ToArray();
        return i =>
        {
            var sum = 0f;
            foreach (var v in parts)
                sum += v(i);
            return sum;
        };
    }

    /// <summary>Noise shaped by an envelope and a filter whose cutoff follows a function of seconds.</summary>
    public static Func<int, float> Noise(int sampleRate, uint seed, Func<float, float> envelope, Biquad.Type type,
        Func<float, float> cutoff, float q = 0.707f, float gain = 1f)
    {
        var noise = new Noise(seed);
        var filter = new Biquad(type, sampleRate, cutoff(0), q);
        return i =>
        {
            var t = (float)i / sampleRate;
            if ((i & 15) == 0)
                filter.SetCutoff(cutoff(t));
            return filter.Process(noise.Next()) * envelope(t) * gain;
        };
    }

    /// <summary>A bell or music-box partial set: inharmonic partials that decay faster the higher they are.</summary>
    public static Func<int, float> Bell(int sampleRate, float frequency, float decay, float gain)
    {
        (float ratio, float amp)[] partials = [(1f, 1f), (2.76f, 0.35f), (5.4f, 0.15f), (8.93f, 0.06f)];
        return i =>
        {
            var t = (float)i / sampleRate;
            var sum = 0f;
            foreach (var (ratio, amp) in partials)
                sum += MathF.Sin(2 * MathF.PI * frequency * ratio * t) * amp * MathF.Exp(-t * ratio / decay);
            return sum * gain * MathF.Min(1, t / 0.002f);
        };
    }

    /// <summary>Passes a voice through a filter whose cutoff follows a function of seconds.</summary>
    public static Func<int, float> Filtered(int sampleRate, Func<int, float> voice, Biquad.Type type, Func<float, float> cutoff, float q = 0.707f)
    {
        var filter = new Biquad(type, sampleRate, cutoff(0), q);
        return i =>
        {
            if ((i & 15) == 0)
                filter.SetCutoff(cutoff((float)i / sampleRate));
            return filter.Process(voice(i));
        };
    }

    /// <summary>Soft saturation.</summary>
    public static Func<int, float> Drive(Func<int, float> voice, float drive) => i => MathF.Tanh(voice(i) * drive) / MathF.Tanh(drive);
}
