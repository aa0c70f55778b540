/*
 * Adds a decaying tail to a signal, one sample per call of Process. The input feeds four delay
 * loops of different lengths, their average passes through two short delays in turn, and the
 * result is blended with the input. All buffers carry over between calls, so an instance serves
 * one track.
 */
namespace Mortival.AssetGen.Audio;

/// <summary>A small Schroeder reverb: four parallel combs into two all-passes, mixed with the dry signal.</summary>
public sealed class Reverb
{
    private readonly float[][] _combs;
    private readonly int[] _combPos;
    private readonly float[][] _allpasses;
    private readonly int[] _allPos;
    private readonly float _feedback;
    private readonly float _wet;
    private float _damp;

    public Reverb(int sampleRate, float roomSeconds = 0.05f, float feedback = 0.78f, float wet = 0.3f)
    {
        float[] combTimes = [1f, 1.13f, 1.27f, 1.41f];
        // The unequal lengths keep the echoes from coinciding; the shortest at 0.05 seconds and
        // 44100 Hz is 2205 samples. At least one sample is needed for the index and modulo in
        // Process.
        _combs = combTimes.Select(t => new float[Math.Max(1, (int)(roomSeconds * t * sampleRate))]).ToArray();
        _combPos = new int[_combs.Length];
        _allpasses = [new float[Math.Max(1, (int)(0.005f * sampleRate))], new float[Math.Max(1, (int)(0.0017f * sampleRate))]];
        _allPos = new int[2];
        _feedback = feedback;
        _wet = wet;
    }

    public float Process(float x)
    {
        var sum = 0f;
        for (var c = 0; c < _combs.Length; c++)
        {
            var buf = _combs[c];
            var y = buf[_combPos[c]];
            // Smoothing the fed-back value dulls each repeat more than the last.
            _damp = y * 0.7f + _damp * 0.3f;
            buf[_combPos[c]] = x + _damp * _feedback;
            _combPos[c] = (_combPos[c] + 1) % buf.Length;
            sum += y;
        }
        var v = sum * 0.25f;
        for (var a = 0; a < _allpasses.Length; a++)
        {
            var buf = _allpasses[a];
            var d = buf[_allPos[a]];
            var o = -v + d;
            buf[_allPos[a]] = v + d * 0.5f;
            _allPos[a] = (_allPos[a] + 1) % buf.Length;
            v = o;
        }
        return x * (1 - _wet) + v * _wet;
    }
}
