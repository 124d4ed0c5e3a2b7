namespace Risultato.Game.Art;

/// <summary>
/// The background music: four bars at 80 beats a minute (12 s) over C, A minor, F and G, with a
/// soft triangle pad, a round sine bass and a little pentatonic tune. Notes that ring past the
/// end wrap round to the start, so the loop has no seam.
/// </summary>
internal static class MusicLoop
{
    private const float Beat = 60f / 80f;
    public const float Seconds = 16 * Beat;

    // Chords as MIDI notes: C, Am, F, G.
    private static readonly int[][] Chords =
    {
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 },
    };
    private static readonly int[] Roots = { 36, 33, 41, 43 };

    // The tune: (beat, length in beats, MIDI note) over the 16 beats.
    private static readonly (float At, float Len, int Note)[] Tune =
    {
        (0, 1, 76), (1, 0.5f, 79), (1.5f, 0.5f, 76), (2, 1.5f, 74), (3.5f, 0.5f, 72),
        (4, 1, 72), (5, 1, 76), (6, 2, 69),
        (8, 1, 69), (9, 0.5f, 72), (9.5f, 0.5f, 74), (10, 1.5f, 76), (11.5f, 0.5f, 74),
        (12, 1, 74), (13, 1, 71), (14, 2, 67),
    };

    public static SynthBuffer Render(int rate)
    {
        var b = new SynthBuffer(rate, Seconds, loops: true);
        for (int bar = 0; bar < 4; bar++)
        {
            float t = bar * 4 * Beat;
            foreach (int n in Chords[bar])
                b.Note(t, 4 * Beat + 0.6f, Hz(n), 0.16f, Wave.Triangle, 0.45f, 0f, 0.9f);
            b.Note(t, 2 * Beat, Hz(Roots[bar]), 0.42f, Wave.Sine, 0.02f, 1.2f, 0.3f);
            b.Note(t + 2 * Beat, 2 * Beat, Hz(Roots[bar] + 7), 0.32f, Wave.Sine, 0.02f, 1.2f, 0.3f);
            // A gentle broken chord on the off-beats, an octave up.
            for (int k = 0; k < 4; k++)
                b.Note(t + (k + 0.5f) * Beat, Beat, Hz(Chords[bar][k % 3] + 12), 0.06f, Wave.Sine, 0.01f, 0.25f, 0.2f);
        }
        foreach (var (at, len, note) in Tune)
        {
            b.Note(at * Beat, len * Beat + 0.35f, Hz(note), 0.22f, Wave.Sine, 0.012f, 0.7f, 0.3f);
            b.Note(at * Beat, len * Beat + 0.35f, Hz(note + 12), 0.03f, Wave.Triangle, 0.012f, 0.4f, 0.3f);
        }
        return b;
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
