namespace Mortival.AssetGen.Audio;

/// <summary>
/// A mono float buffer that voices are mixed into. A looping track wraps every voice that runs past its end
/// back onto its start, so the loop plays on without a seam.
/// </summary>
public sealed class Track
{
    public Track(int sampleRate, int length, bool loop = false)
    {
        SampleRate = sampleRate;
        Samples = new float[length];
        Loop = loop;
    }

    public Track(int sampleRate, float seconds, bool loop = false)
        : this(sampleRate, (int)MathF.Round(seconds * sampleRate), loop)
    {
    }

    public int SampleRate { get; }
    public float[] Samples { get; }
    public bool Loop { get; }
    public int Length => Samples.Length;
    public float Seconds => (float)Length / SampleRate;

    /// <summary>Mixes <paramref name="voice"/> (sample index from its start -> value) in at <paramref name="start"/> seconds.</summary>
    public void Mix(float start, float duration, Func<int, float> voice)
    {
        var first = (int)MathF.Round(start * SampleRate);
        var n = (int)MathF.Ceiling(duration * SampleRate);
        // A voice cut off while still sounding would click: its last few milliseconds fade out.
        var fade = Math.Max(1, Math.Min(n / 4, SampleRate / 200));
        for (var i = 0; i < n; i++)
        {
            var v = voice(i);
            if (i >= n - fade)
                v *= (float)(n - i) / fade;
            var at = first + i;
            if (Loop)
                at = ((at % Length) + Length) % Length;
            else if (at < 0 || at >= Length)
                continue;
            Samples[at] += v;
        }
    }

    /// <summary>
    /// Runs a stateful effect (filter, reverb) over the track. For a loop it runs over two passes and keeps the
    /// second, so the effect's tail from the end carries into the start as it will when the loop repeats.
    /// </summary>
    public void Apply(Func<float, float> effect)
    {
        if (Loop)
        {
            for (var i = 0; i < Length; i++)
                effect(Samples[i]);
        }
        for (var i = 0; i < Length; i++)
            Samples[i] = effect(Samples[i]);
    }

    public void MixTrack(Track other, float gain = 1f)
    {
        for (var i = 0; i < Math.Min(Length, other.Length); i++)
            Samples[i] += other.Samples[i] * gain;
    }

    /// <summary>Scales to the given peak and rounds the ends of a one-shot down to silence.</summary>
    public void Finish(float peak = 0.89f, float fadeOutSeconds = 0.01f)
    {
        var max = 0f;
        foreach (var s in Samples)
            max = MathF.Max(max, MathF.Abs(s));
        var gain = max > 1e-6f ? peak / max : 0;
        for (var i = 0; i < Length; i++)
            Samples[i] *= gain;
        if (Loop)
            return;
        var fade = Math.Min(Length, (int)(fadeOutSeconds * SampleRate));
        for (var i = 0; i < fade; i++)
            Samples[Length - 1 - i] *= (float)i / fade;
        var fadeIn = Math.Min(Length, 32);
        for (var i = 0; i < fadeIn; i++)
            Samples[i] *= (float)i / fadeIn;
    }
}
