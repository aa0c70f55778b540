namespace Mortival.AssetGen.Audio;

/// <summary>Oscillator shapes of a phase in cycles (0..1); saw and square are band-limited (polyBLEP).</summary>
public static class Osc
{
    public enum Wave { Sine, Triangle, Saw, Square }

    public static float Sample(Wave wave, float phase, float phaseStep) => wave switch
    {
        Wave.Sine => MathF.Sin(phase * 2 * MathF.PI),
        Wave.Triangle => 1 - 4 * MathF.Abs(phase - 0.5f),
        Wave.Saw => 2 * phase - 1 - PolyBlep(phase, phaseStep),
        _ => (phase < 0.5f ? 1f : -1f) + PolyBlep(phase, phaseStep) - PolyBlep((phase + 0.5f) % 1f, phaseStep),
    };

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0)
            return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2, (note - 69) / 12f);
}
