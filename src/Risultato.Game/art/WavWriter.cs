/*
 * Lays out a fixed header followed by the samples in one array, with every number little-endian as
 * RIFF requires.
 */
namespace Risultato.Game.Art;

/// <summary>Turns mono float samples into a complete 16-bit PCM WAV file.</summary>
internal static class WavWriter
{
    public const int HeaderBytes = 44;

    public static byte[] Write(float[] samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[HeaderBytes + dataBytes];
        // The RIFF size leaves out its own tag and size field, 8 bytes, hence 36 and not 44.
        Ascii(b, 0, "RIFF"); Int(b, 4, 36 + dataBytes); Ascii(b, 8, "WAVE");
        Ascii(b, 12, "fmt "); Int(b, 16, 16); Short(b, 20, 1); Short(b, 22, 1);
        Int(b, 24, sampleRate); Int(b, 28, sampleRate * 2); Short(b, 32, 2); Short(b, 34, 16);
        Ascii(b, 36, "data"); Int(b, 40, dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Without the clamp, a sample of 1.2 would scale to about 39320, which a short cannot
            // hold. Scaling by 32767 keeps both signs symmetrical.
            float v = Math.Clamp(samples[i], -1f, 1f);
            Short(b, HeaderBytes + i * 2, (short)MathF.Round(v * 32767f));
        }
        return b;
    }

    private static void Ascii(byte[] b, int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
    private static void Int(byte[] b, int at, int v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); b[at + 2] = (byte)(v >> 16); b[at + 3] = (byte)(v >> 24); }
    private static void Short(byte[] b, int at, int v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); }
}
