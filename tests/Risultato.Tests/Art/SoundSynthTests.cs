/*
 * Checks the synthesised sounds as finished WAV files. The fixture creates all clips once, and the
 * theory looks one up by id, reads its header at fixed offsets, then decodes the samples to judge
 * length, loudness and clean ends. Music is held to other limits than the short effects, because
 * it loops. A last test hashes the clips to show that no two are the same.
 */
using System.Buffers.Binary;
using Risultato.Game.Art;

namespace Risultato.Tests.Art;

public sealed class SoundsFixture
{
    public IReadOnlyDictionary<string, Risultato.Engine.AudioClip> Clips { get; } = SoundSynth.CreateAll();
}

public class SoundSynthTests(SoundsFixture fixture) : IClassFixture<SoundsFixture>
{
    public static TheoryData<string> GameSounds => new()
    {
        "number-selected", "number-deselected", "number-correct", "number-invalid", "number-extra",
        "help-hint", "hint-used", "coins-awarded", "firework", "button", "music",
    };

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void EachSoundIsAValidPleasantWav(string id)
    {
        Assert.True(fixture.Clips.TryGetValue(id, out var clip));
        Assert.Equal(id, clip!.Name);
        var wav = clip.WavBytes;

        Assert.Equal("RIFF", Ascii(wav, 0)); Assert.Equal("WAVE", Ascii(wav, 8));
        Assert.Equal("fmt ", Ascii(wav, 12)); Assert.Equal("data", Ascii(wav, 36));
        // The RIFF size leaves out the first eight bytes, the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));   // mono
        int rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24));
        Assert.Contains(rate, new[] { 22050, 44100 });
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        // The samples must start at byte 44 and run to the end of the file, with no chunk after
        // them; Samples relies on this.
        Assert.Equal(wav.Length - 44, dataBytes);

        var s = Samples(wav);
        double seconds = s.Length / (double)rate;
        if (id == "music") Assert.InRange(seconds, 8, 16);
        else Assert.InRange(seconds, 0.03, 2.5);

        int peak = 0; double energy = 0;
        // Widened to int before Abs, which throws for the short value -32768.
        foreach (short v in s) { peak = Math.Max(peak, Math.Abs((int)v)); energy += (double)v * v; }
        // A factor of 0.708 is about -3 dB, so the peak must stay below roughly 23,199.
        Assert.True(peak < 32767 * 0.708, $"peak {peak} is above -3 dBFS");
        // The root mean square catches a clip that is silent but for a few loud samples.
        Assert.True(Math.Sqrt(energy / s.Length) > 200, "nearly silent");

        if (id == "music")
        {
            // The loop's seam is no bigger a jump than the music makes anywhere else.
            int worst = 0;
            for (int i = 1; i < s.Length; i++) worst = Math.Max(worst, Math.Abs(s[i] - s[i - 1]));
            // When the loop restarts, the first sample follows the last one, so this difference is
            // the jump heard there.
            Assert.True(Math.Abs(s[0] - s[^1]) <= worst);
        }
        else
        {
            // No click at either end.
            Assert.True(Math.Abs((int)s[0]) < 300 && Math.Abs((int)s[^1]) < 300);
        }
    }

    [Fact]
    public void SoundsAreDistinct()
    {
        var seen = new HashSet<string>();
        // Add returns false for a hash already seen, so two identical clips fail here.
        foreach (var clip in fixture.Clips.Values) Assert.True(seen.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(clip.WavBytes))));
        // An id without a clip, or a clip beyond the ids, makes the counts differ.
        Assert.Equal(SoundSynth.Ids.Length, fixture.Clips.Count);
    }

    private static string Ascii(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);

    private static short[] Samples(byte[] wav)
    {
        var s = new short[(wav.Length - 44) / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
        return s;
    }
}
