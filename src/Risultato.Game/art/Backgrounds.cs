using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>
/// Full-screen backgrounds, painted small (they are smooth and are scaled up with bilinear
/// filtering). Colours are kept dark enough that white text stays legible on them.
/// </summary>
internal static class Backgrounds
{
    public const int Width = 270;
    public const int Height = 480;

    // The pictures were laid out on a 360-wide grid; K scales those sizes to the real one.
    private const float K = Width / 360f;

    private static readonly Color Night = Color.FromHex(0x141A3A);

    public static Painter Home()
    {
        var p = new Painter(Width, Height);
        p.FillAll(Paint.Linear(0, 0, Width * 0.35f, Height, Color.FromHex(0x2E2A8C), Color.FromHex(0x0A7480)));
        p.FillCircle(Width * 0.15f, Height * 0.08f, 320 * K, Paint.Radial(Width * 0.15f, Height * 0.08f, 320 * K, Color.FromHex(0x7A5CFF, 0.45f), Color.FromHex(0x7A5CFF, 0f), soft: true));
        p.FillCircle(Width * 0.95f, Height * 0.92f, 300 * K, Paint.Radial(Width * 0.95f, Height * 0.92f, 300 * K, Color.FromHex(0x22E0C0, 0.35f), Color.FromHex(0x22E0C0, 0f), soft: true));
        var rng = new ArtRandom(7);
        Bokeh(p, rng, 14);
        Symbols(p, rng, 22);
        return p;
    }

    public static Painter Pack(Color main, Color secondary, int seed)
    {
        var p = new Painter(Width, Height);
        Color top = Legible(main), bottom = Legible(secondary);
        var rng = new ArtRandom(seed);
        // The gradient's axis leans a little differently for each seed.
        float lean = rng.Range(-0.4f, 0.4f) * Width;
        p.FillAll(Paint.Linear(Width * 0.5f - lean, 0, Width * 0.5f + lean, Height, top, bottom));
        float gx = rng.Range(0.1f, 0.9f) * Width;
        p.FillCircle(gx, Height * 0.12f, 340 * K, Paint.Radial(gx, Height * 0.12f, 340 * K, Color.White.WithAlpha(0.16f), Color.White.WithAlpha(0f), soft: true));
        if ((seed & 1) == 1) Stripes(p, rng);
        Bokeh(p, rng, 16);
        // A darker floor under the play area and the bottom buttons.
        p.FillAll(Paint.Linear(0, Height * 0.55f, 0, Height, Night.WithAlpha(0f), Night.WithAlpha(0.35f)));
        return p;
    }

    /// <summary>Pulls a colour towards deep night blue until white text reads well on it.</summary>
    internal static Color Legible(Color c)
    {
        float lum = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        float t = 0.12f + MathF.Max(0f, lum - 0.35f) * 0.9f;
        // Darken the colour itself (keeping its hue) with only a touch of night blue, so reds stay red, not brown.
        float k = 1f - t, n = t * 0.45f;
        return new Color(c.R * k + Night.R * n, c.G * k + Night.G * n, c.B * k + Night.B * n, 1f);
    }

    private static void Bokeh(Painter p, ArtRandom rng, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(-0.1f, 1.1f) * Width, y = rng.Range(-0.05f, 1.05f) * Height;
            float r = rng.Range(14f, 80f) * K;
            float a = rng.Range(0.04f, 0.12f);
            if (rng.Next(4) == 0)
                p.Ring(x, y, r, rng.Range(2f, 4f) * K, Color.White.WithAlpha(a * 1.2f));
            else
                p.FillCircle(x, y, r, Paint.Radial(x, y, r, Color.White.WithAlpha(a * 0.6f), Color.White.WithAlpha(a)));
        }
    }

    /// <summary>Faint plus, minus, times and divide signs scattered over the picture.</summary>
    private static void Symbols(Painter p, ArtRandom rng, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(0.04f, 0.96f) * Width, y = rng.Range(0.03f, 0.97f) * Height;
            float s = rng.Range(10f, 22f) * K, w = s * 0.36f;
            var c = (Paint)Color.White.WithAlpha(rng.Range(0.06f, 0.11f));
            float tilt = rng.Range(-0.35f, 0.35f);
            float cs = MathF.Cos(tilt) * s, sn = MathF.Sin(tilt) * s;
            switch (rng.Next(4))
            {
                case 0:
                    p.Line(x - cs, y - sn, x + cs, y + sn, w, c);
                    p.Line(x + sn, y - cs, x - sn, y + cs, w, c);
                    break;
                case 1:
                    p.Line(x - cs, y - sn, x + cs, y + sn, w, c);
                    break;
                case 2:
                    {
                        float d = 0.7071f;
                        p.Line(x - (cs - sn) * d, y - (sn + cs) * d, x + (cs - sn) * d, y + (sn + cs) * d, w, c);
                        p.Line(x - (cs + sn) * d, y + (cs - sn) * d, x + (cs + sn) * d, y - (cs - sn) * d, w, c);
                        break;
                    }
                default:
                    p.Line(x - cs, y - sn, x + cs, y + sn, w, c);
                    p.FillCircle(x + sn * 0.8f, y - cs * 0.8f, w * 0.65f, c);
                    p.FillCircle(x - sn * 0.8f, y + cs * 0.8f, w * 0.65f, c);
                    break;
            }
        }
    }

    private static void Stripes(Painter p, ArtRandom rng)
    {
        float gap = rng.Range(46f, 70f) * K;
        p.FillStripes(gap, gap * 0.32f, 0.6f, Color.White.WithAlpha(0.045f));
    }
}

/// <summary>A tiny deterministic generator (xorshift), so the same seed paints the same picture on every machine.</summary>
internal sealed class ArtRandom
{
    private uint state;

    public ArtRandom(int seed) { state = (uint)seed * 2654435761u ^ 0x9E3779B9u; if (state == 0) state = 1; Next(2); }

    public uint NextUInt()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return state;
    }

    public int Next(int n) => (int)(NextUInt() % (uint)n);

    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float a, float b) => a + (b - a) * NextFloat();
}
