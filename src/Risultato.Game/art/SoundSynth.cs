/*
 * Builds each sound from code instead of loading a recording. Create picks a recipe by id; the
 * recipe mixes notes and noise into a new SynthBuffer, which Create then levels, fades if it is a
 * one-shot, and turns into WAV bytes. Because of the levelling, amplitudes inside a recipe matter
 * only relative to each other and may exceed 1. Recipes share no state: those that need randomness
 * seed their own ArtRandom with a fixed number.
 */
using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>
/// Synthesises every sound of the game as a WAV clip at start-up. All are mono 16-bit at
/// <see cref="SampleRate"/>; effects peak at about -4.4 dBFS and the music loop well below that.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>Every sound id the game plays, "music" included.</summary>
    public static readonly string[] Ids =
    {
        "number-selected", "number-deselected", "number-correct", "number-invalid", "number-extra",
        "help-hint", "hint-used", "coins-awarded", "firework", "button", "music",
    };

    private const float EffectPeak = 0.6f;   // -4.4 dBFS
    private const float MusicPeak = 0.32f;   // -9.9 dBFS: a bed under the effects

    /// <summary>
    /// Renders every clip before returning. The ids must be unique, as Add throws on a repeated
    /// key, and each needs an arm in Create or it silently becomes the short silence.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> CreateAll()
    {
        var all = new Dictionary<string, AudioClip>(Ids.Length);
        foreach (string id in Ids) all.Add(id, new AudioClip(id, Create(id)));
        return all;
    }

    /// <summary>The WAV bytes of one sound id; an unknown id gives a short silence.</summary>
    public static byte[] Create(string id)
    {
        SynthBuffer b = id switch
        {
            "number-selected" => Selected(),
            "number-deselected" => Deselected(),
            "number-correct" => Correct(),
            "number-invalid" => Invalid(),
            "number-extra" => Extra(),
            "help-hint" => HelpHint(),
            "hint-used" => HintUsed(),
            "coins-awarded" => Coins(),
            "firework" => Firework(),
            "button" => Button(),
            "music" => MusicLoop.Render(SampleRate),
            _ => new SynthBuffer(SampleRate, 0.05f),
        };
        // Edge fades would leave a dip at the seam of a loop, so only one-shots get them. They
        // come after the scaling and only lower samples, so the peak stays within its limit.
        if (!b.Loops)
        {
            b.Normalize(EffectPeak);
            b.FadeEdges();
        }
        else b.Normalize(MusicPeak);
        return b.ToWav();
    }

    // Note frequencies used below.
    private const float C5 = 523.25f, E5 = 659.26f, G5 = 783.99f, A5 = 880f, C6 = 1046.5f, E6 = 1318.5f, G6 = 1568f, B6 = 1975.5f;

    private static SynthBuffer Selected()
    {
        var b = new SynthBuffer(SampleRate, 0.12f);
        // The last argument is the frequency the note glides to. The quieter voice below runs an
        // octave higher at both ends, so the two stay in tune throughout.
        b.Note(0, 0.12f, 700, 1f, Wave.Sine, 0.004f, 0.045f, 0.03f, 820);
        b.Note(0, 0.12f, 1400, 0.18f, Wave.Sine, 0.004f, 0.03f, 0.03f, 1640);
        return b;
    }

    private static SynthBuffer Deselected()
    {
        var b = new SynthBuffer(SampleRate, 0.12f);
        // Glides down where the selection sound glides up, which tells the two apart.
        b.Note(0, 0.12f, 520, 1f, Wave.Sine, 0.004f, 0.045f, 0.03f, 430);
        b.Note(0, 0.12f, 1040, 0.15f, Wave.Sine, 0.004f, 0.03f, 0.03f, 860);
        return b;
    }

    private static SynthBuffer Correct()
    {
        var b = new SynthBuffer(SampleRate, 1.0f);
        float[] notes = { C5, E5, G5, C6 };
        for (int i = 0; i < notes.Length; i++)
        {
            float t = i * 0.075f;
            // Each length is cut by its start time, so the staggered notes all end with the
            // buffer.
            b.Note(t, 1.0f - t, notes[i], 0.55f, Wave.Triangle, 0.006f, 0.28f, 0.1f);
            b.Note(t, 1.0f - t, notes[i] * 2f, 0.18f, Wave.Sine, 0.006f, 0.18f, 0.1f);
        }
        b.Note(0.3f, 0.7f, E6, 0.16f, Wave.Bell, 0.004f, 0.25f, 0.1f);
        b.Note(0.3f, 0.7f, G6, 0.12f, Wave.Bell, 0.004f, 0.25f, 0.1f);
        return b;
    }

    private static SynthBuffer Invalid()
    {
        var b = new SynthBuffer(SampleRate, 0.32f);
        var rng = new ArtRandom(11);
        for (int k = 0; k < 2; k++)
        {
            // Two buzzes, at 0 and 0.16 s; each lasts 0.13 s, leaving a gap of 0.03 s between
            // them.
            float t = k * 0.16f;
            b.Note(t, 0.13f, 140, 0.5f, Wave.SoftSquare, 0.008f, 0.12f, 0.04f, 120);
            // Seven hertz away from the voice above, so the two beat against each other and sound
            // rough.
            b.Note(t, 0.13f, 147, 0.4f, Wave.SoftSquare, 0.008f, 0.12f, 0.04f, 126);
            b.Noise(rng, t, 0.13f, 0.15f, 500, 300, 0.008f, 0.08f, 0.04f);
        }
        return b;
    }

    private static SynthBuffer Extra()
    {
        var b = new SynthBuffer(SampleRate, 1.4f);
        var rng = new ArtRandom(23);
        // A rising then falling whoosh: filtered noise swelling in and out.
        b.Noise(rng, 0, 0.9f, 1.3f, 250, 2600, 0.35f, 0, 0.5f);
        float[] chime = { E6, B6, G6 * 1.5f };
        // Start and length always add up to 1.37 s, so the chimes enter in turn but finish
        // together, just inside the 1.4 s buffer.
        for (int i = 0; i < chime.Length; i++)
            b.Note(0.32f + i * 0.12f, 1.05f - i * 0.12f, chime[i], 0.22f, Wave.Bell, 0.01f, 0.35f, 0.2f);
        b.Note(0.2f, 1.2f, 220, 0.2f, Wave.Sine, 0.15f, 0.5f, 0.3f, 233);
        return b;
    }

    private static SynthBuffer HelpHint()
    {
        var b = new SynthBuffer(SampleRate, 0.65f);
        b.Note(0, 0.3f, G5, 0.7f, Wave.Sine, 0.015f, 0.14f, 0.08f);
        b.Note(0, 0.3f, G5 * 2, 0.1f, Wave.Sine, 0.015f, 0.1f, 0.08f);
        // Enters while the first note is still releasing, so the two overlap, and ends exactly at
        // 0.65 s.
        b.Note(0.17f, 0.48f, C6, 0.7f, Wave.Sine, 0.015f, 0.2f, 0.12f);
        b.Note(0.17f, 0.48f, C6 * 2, 0.1f, Wave.Sine, 0.015f, 0.12f, 0.12f);
        return b;
    }

    private static SynthBuffer HintUsed()
    {
        var b = new SynthBuffer(SampleRate, 0.8f);
        var rng = new ArtRandom(5);
        float[] scale = { 2093f, 2349.3f, 2637f, 3136f, 3520f, 4186f };
        for (int i = 0; i < 9; i++)
        {
            float t = i * 0.045f;
            // Climbs two steps at a time with a random offset, and the remainder wraps it into the
            // scale: i = 4 with a draw of 1 gives 9 % 6 = 3, or 3136 Hz.
            float f = scale[(i * 2 + rng.Next(3)) % scale.Length];
            b.Note(t, 0.8f - t, f, 0.3f * (1f - i * 0.06f), Wave.Bell, 0.002f, 0.09f, 0.05f);
        }
        // Uses the same generator as the loop, so moving it ahead of the notes would change which
        // pitches are drawn.
        b.Noise(rng, 0, 0.5f, 0.05f, 6000, 9000, 0.05f, 0.15f, 0.2f, highPass: true);
        return b;
    }

    private static SynthBuffer Coins()
    {
        var b = new SynthBuffer(SampleRate, 0.8f);
        var rng = new ArtRandom(9);
        for (int i = 0; i < 4; i++)
        {
            // Each coin is pitched 6% of the base higher than the last; the fourth starts at 0.285
            // s and about 2331 Hz.
            float t = i * 0.095f, f = 1975.5f * (1f + i * 0.06f);
            b.Note(t, 0.8f - t, f, 0.35f, Wave.Sine, 0.001f, 0.07f, 0.05f);
            // The second ping follows 35 ms later, roughly a fourth higher, and its shortened
            // length ends it at 0.795 s, inside the buffer.
            b.Note(t + 0.035f, 0.76f - t, f * 1.335f, 0.35f, Wave.Bell, 0.001f, 0.11f, 0.05f);
            b.Noise(rng, t, 0.02f, 0.12f, 7000, 7000, 0.001f, 0.004f, 0.008f, highPass: true);
        }
        return b;
    }

    private static SynthBuffer Firework()
    {
        var b = new SynthBuffer(SampleRate, 2.2f);
        var rng = new ArtRandom(31);
        float[] pops = { 0f, 0.42f, 0.8f };
        foreach (float t in pops)
        {
            b.Noise(rng, t, 0.5f, 1f, 1800, 400, 0.002f, 0.07f, 0.1f);
            // The thump under the burst drops an octave while it dies away.
            b.Note(t, 0.25f, 110, 0.6f, Wave.Sine, 0.002f, 0.06f, 0.05f, 55);
            // Crackle: a spray of tiny bright grains after each pop.
            for (int k = 0; k < 22; k++)
            {
                float g = t + 0.12f + rng.NextFloat() * 0.9f;
                // Later grains are quieter. For draws from 0 to 1 the factor runs from about 0.89
                // down to 0.07, so it stays positive.
                float fade = 1f - (g - t) / 1.1f;
                b.Noise(rng, g, 0.012f, 0.35f * fade, 5000, 5000, 0.001f, 0.003f, 0.005f, highPass: true);
            }
        }
        return b;
    }

    private static SynthBuffer Button()
    {
        var b = new SynthBuffer(SampleRate, 0.07f);
        var rng = new ArtRandom(3);
        b.Note(0, 0.07f, 1200, 0.8f, Wave.Sine, 0.001f, 0.015f, 0.02f, 900);
        // A 10 ms noise tick sharpens the start of the click.
        b.Noise(rng, 0, 0.01f, 0.2f, 4000, 4000, 0.0005f, 0.003f, 0.004f);
        return b;
    }
}
