using System.Runtime.CompilerServices;

namespace Risultato.Game.Art;

/// <summary>The wave shapes a voice can sing with.</summary>
internal enum Wave { Sine, Triangle, SoftSquare, Bell }

/// <summary>
/// A mono buffer that notes and noises are mixed into. Every note has its own attack, decay and
/// release, so nothing starts or stops with a click. A looping buffer wraps the tails of late
/// notes round to its start, which makes the loop seamless.
/// </summary>
internal sealed class SynthBuffer
{
    public SynthBuffer(int sampleRate, float seconds, bool loops = false)
    {
        Rate = sampleRate;
        Samples = new float[(int)MathF.Round(sampleRate * seconds)];
        Loops = loops;
    }

    public int Rate { get; }
    public float[] Samples { get; }
    public bool Loops { get; }

    /// <summary>
    /// Adds a note. <paramref name="decay"/> is the time constant of its exponential fade (0: held);
    /// it glides from <paramref name="freq"/> to <paramref name="freqEnd"/> over its length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Note(float start, float length, float freq, float amp, Wave wave,
        float attack = 0.005f, float decay = 0f, float release = 0.02f, float freqEnd = -1f)
    {
        if (freqEnd < 0) freqEnd = freq;
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float phase = 0f, phase2 = 0f, phase3 = 0f;
        float inv = 1f / Rate;
        // Exponential fades advance by a constant factor per sample.
        float fade = decay > 0f ? MathF.Exp(-inv / decay) : 1f, level = 1f;
        float fade2 = MathF.Exp(-inv * 9f), fade3 = MathF.Exp(-inv * 16f), p2 = 1f, p3 = 1f;
        int attackN = Math.Max(1, (int)(attack * Rate)), releaseN = Math.Max(1, (int)(release * Rate));
        for (int i = 0; i < n; i++)
        {
            float f = freq + (freqEnd - freq) * (i / (float)n);
            float step = f * inv;
            phase += step; if (phase >= 1f) phase -= 1f;
            float env = level * (i < attackN ? i / (float)attackN : 1f) * (n - i < releaseN ? (n - i) / (float)releaseN : 1f);
            level *= fade;
            if (level < 1e-3f) break;
            float ph = phase;
            float v;
            switch (wave)
            {
                case Wave.Sine: v = MathF.Sin(ph * MathF.Tau); break;
                case Wave.Triangle: v = 1f - 4f * MathF.Abs(ph - 0.5f); break;
                case Wave.SoftSquare:
                    v = MathF.Sin(ph * MathF.Tau) + MathF.Sin(3 * ph * MathF.Tau) / 3f + MathF.Sin(5 * ph * MathF.Tau) / 5f;
                    break;
                default:
                    // A bell: the fundamental with two inharmonic partials that die away sooner.
                    phase2 += step * 2.76f; phase2 -= MathF.Floor(phase2);
                    phase3 += step * 5.4f; phase3 -= MathF.Floor(phase3);
                    v = MathF.Sin(ph * MathF.Tau) + 0.45f * p2 * MathF.Sin(phase2 * MathF.Tau) + 0.2f * p3 * MathF.Sin(phase3 * MathF.Tau);
                    p2 *= fade2; p3 *= fade3;
                    break;
            }
            Add(s0 + i, v * amp * env);
        }
    }

    /// <summary>Adds filtered noise: a one-pole low-pass whose cut-off glides from <paramref name="cutoff"/> to <paramref name="cutoffEnd"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Noise(ArtRandom rng, float start, float length, float amp, float cutoff, float cutoffEnd = -1f,
        float attack = 0.002f, float decay = 0f, float release = 0.01f, bool highPass = false)
    {
        if (cutoffEnd < 0) cutoffEnd = cutoff;
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float inv = 1f / Rate, low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i * inv;
            float fc = cutoff + (cutoffEnd - cutoff) * (i / (float)n);
            float k = 1f - MathF.Exp(-MathF.Tau * fc * inv);
            float white = rng.NextFloat() * 2f - 1f;
            low += (white - low) * k;
            float v = highPass ? white - low : low;
            Add(s0 + i, v * amp * Envelope(t, length, attack, decay, release));
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/> (linear, below 1).</summary>
    public void Normalize(float peak)
    {
        float max = 0f;
        foreach (float v in Samples) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= k;
    }

    /// <summary>Short fades at both ends of a one-shot sound, a last guard against clicks.</summary>
    public void FadeEdges(float seconds = 0.004f)
    {
        int n = Math.Min(Samples.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            Samples[i] *= k;
            Samples[Samples.Length - 1 - i] *= k;
        }
    }

    public byte[] ToWav() => WavWriter.Write(Samples, Rate);

    private void Add(int i, float v)
    {
        if (i >= Samples.Length)
        {
            if (!Loops) return;
            i -= Samples.Length;
            if (i >= Samples.Length) return;
        }
        Samples[i] += v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Envelope(float t, float length, float attack, float decay, float release)
    {
        float e = attack > 0f && t < attack ? t / attack : 1f;
        if (decay > 0f) e *= MathF.Exp(-t / decay);
        float left = length - t;
        if (release > 0f && left < release) e *= MathF.Max(0f, left / release);
        return e;
    }
}
