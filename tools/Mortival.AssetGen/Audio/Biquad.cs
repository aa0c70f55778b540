/*
 * Filters a stream of samples one at a time, using coefficients derived from a cutoff and a memory
 * of the last two inputs and outputs. SetCutoff replaces the coefficients but keeps that memory,
 * so Voice can sweep the cutoff while a sound runs on. An instance therefore belongs to one
 * stream, fed in order.
 */
namespace Mortival.AssetGen.Audio;

/// <summary>A second-order filter (the common cookbook forms); the cutoff may be changed per sample.</summary>
public sealed class Biquad
{
    public enum Type { LowPass, HighPass, BandPass, Peak }

    private readonly Type _type;
    private readonly float _sampleRate;
    private readonly float _q;
    private readonly float _gainDb;
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public Biquad(Type type, float sampleRate, float cutoff, float q = 0.707f, float gainDb = 0)
    {
        _type = type;
        _sampleRate = sampleRate;
        _q = q;
        _gainDb = gainDb;
        SetCutoff(cutoff);
    }

    public void SetCutoff(float cutoff)
    {
        // Held below half the sample rate: at 22050 Hz a request for 12000 becomes 9922.5.
        var f = Math.Clamp(cutoff, 10f, _sampleRate * 0.45f);
        var w = 2 * MathF.PI * f / _sampleRate;
        var (sin, cos) = MathF.SinCos(w);
        var alpha = sin / (2 * _q);
        float b0, b1, b2, a0, a1, a2;
        switch (_type)
        {
            case Type.LowPass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha;
                break;
            case Type.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha;
                break;
            case Type.BandPass:
                b0 = alpha; b1 = 0; b2 = -alpha; a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha;
                break;
            default:
            {
                // For Peak, the square root of the linear gain: 12 dB gives about 2.
                var a = MathF.Pow(10, _gainDb / 40);
                b0 = 1 + alpha * a; b1 = -2 * cos; b2 = 1 - alpha * a; a0 = 1 + alpha / a; a1 = -2 * cos; a2 = 1 - alpha / a;
                break;
            }
        }
        // Dividing by a0 once here spares Process a division per sample.
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public float Process(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // The older slots are filled first; otherwise x would land in both.
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }

    public void Process(Span<float> buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = Process(buffer[i]);
    }
}
