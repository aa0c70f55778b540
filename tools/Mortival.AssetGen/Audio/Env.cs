namespace Mortival.AssetGen.Audio;

/// <summary>Amplitude envelopes: functions of seconds since the voice started.</summary>
public static class Env
{
    /// <summary>Attack, decay to a sustain level held until <paramref name="hold"/> seconds, then release.</summary>
    public static Func<float, float> Adsr(float attack, float decay, float sustain, float hold, float release) => t =>
    {
        if (t < attack)
            return t / attack;
        if (t < attack + decay)
            return 1 - (1 - sustain) * (t - attack) / decay;
        if (t < hold)
            return sustain;
        var r = (t - MathF.Max(hold, attack + decay)) / release;
        return r >= 1 ? 0 : sustain * (1 - r) * (1 - r);
    };

    /// <summary>A fast linear attack then an exponential fall with the given time constant.</summary>
    public static Func<float, float> Perc(float attack, float decay) => t =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
}
