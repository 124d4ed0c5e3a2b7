using System.Numerics;
using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>
/// Every picture the game shows, painted by code once at start-up. The interface pieces, icons,
/// coin and badges share one atlas texture; the wheel disc and the backgrounds have their own.
/// White pieces and icons are meant to be tinted. Pack backgrounds are painted on first request
/// and kept, so asking twice for the same colours and seed returns the same sprite.
/// </summary>
public sealed partial class ArtLibrary
{
    /// <summary>Canvas units the <see cref="PanelShadow"/> reaches beyond the panel it sits under, on every side.</summary>
    public const float PanelShadowSpread = ShadowSpreadPx * PanelScale;

    private const int PanelPx = 128, PanelRadiusPx = 48;
    private const float PanelScale = 32f / PanelRadiusPx;        // corners of 32 canvas units
    private const int SmallPx = 64, SmallRadiusPx = 24;
    private const float SmallScale = 16f / SmallRadiusPx;       // corners of 16 canvas units
    private const int ShadowSpreadPx = 24, ShadowPx = PanelPx + 2 * ShadowSpreadPx;
    private const int TokenPx = 128, TokenRadiusPx = 36;
    private const int PillW = 128, PillH = 100;
    private const float PillScale = 1.2f;                       // suits buttons about 120 canvas units tall
    // The edges of controls, about OutlineUnits canvas units wide: on panels and discs of the usual sizes, and on
    // pills (whose slices scale with their height) in three widths, the one that reaches it taken for each pill.
    private const float OutlineUnits = 8f, OutlinePx = OutlineUnits, OutlineCirclePx = 8f;
    private static readonly float[] OutlinePillPx = { 6f, 9f, 13f };

    private readonly Dictionary<string, Sprite> sprites;
    private readonly Dictionary<(Color, Color, int), Sprite> packBackgrounds = new();

    private ArtLibrary(Dictionary<string, Sprite> sprites, Texture atlas)
    {
        this.sprites = sprites;
        Atlas = atlas;
    }

    public static ArtLibrary Create()
    {
        var pieces = new (string Name, Func<Painter> Paint, Vector4 Border, float BorderScale)[]
        {
            (nameof(RoundedPanel), () => UiPieces.Panel(PanelPx, PanelRadiusPx), Uniform(PanelRadiusPx + 2), PanelScale),
            (nameof(RoundedPanelSmall), () => UiPieces.Panel(SmallPx, SmallRadiusPx), Uniform(SmallRadiusPx + 2), SmallScale),
            (nameof(PanelShadow), () => UiPieces.PanelShadow(ShadowPx, PanelRadiusPx, ShadowSpreadPx), Uniform(ShadowSpreadPx + PanelRadiusPx + 4), PanelScale),
            (nameof(Circle), () => UiPieces.Disc(128), default, 1f),
            (nameof(Ring), () => UiPieces.Ring(128, 12), default, 1f),
            (nameof(SoftGlow), () => UiPieces.Glow(128), default, 1f),
            (nameof(TokenIndicator), () => UiPieces.Panel(TokenPx, TokenRadiusPx), Uniform(TokenRadiusPx + 2), 1f),
            (nameof(Pill), () => UiPieces.Pill(PillW, PillH), new Vector4(PillH / 2, PillH / 2 - 1, PillH / 2, PillH / 2 - 1), PillScale),
            (nameof(PanelOutline), () => UiPieces.PanelOutline(PanelPx, PanelRadiusPx, OutlinePx / PanelScale), Uniform(PanelRadiusPx + 2), PanelScale),
            (nameof(PanelSmallOutline), () => UiPieces.PanelOutline(SmallPx, SmallRadiusPx, OutlinePx / SmallScale), Uniform(SmallRadiusPx + 2), SmallScale),
            (nameof(PillOutline), () => UiPieces.PillOutline(PillW, PillH, OutlinePillPx[1]), new Vector4(PillH / 2, PillH / 2 - 1, PillH / 2, PillH / 2 - 1), PillScale),
            ("PillOutlineThin", () => UiPieces.PillOutline(PillW, PillH, OutlinePillPx[0]), new Vector4(PillH / 2, PillH / 2 - 1, PillH / 2, PillH / 2 - 1), PillScale),
            ("PillOutlineThick", () => UiPieces.PillOutline(PillW, PillH, OutlinePillPx[2]), new Vector4(PillH / 2, PillH / 2 - 1, PillH / 2, PillH / 2 - 1), PillScale),
            (nameof(CircleOutline), () => UiPieces.Ring(128, OutlineCirclePx), default, 1f),
            (nameof(GaugeRing), () => UiPieces.Ring(256, 26), default, 1f),
            (nameof(Gradient), () => UiPieces.Gradient(8, 128), default, 1f),
            (nameof(WheelDisc), () => UiPieces.WheelDisc(320), default, 1f),

            (nameof(Lock), () => Icons.Paint(Icons.Lock), default, 1f),
            (nameof(Play), () => Icons.Paint(Icons.Play), default, 1f),
            (nameof(Check), () => Icons.Paint(Icons.Check), default, 1f),
            (nameof(Star), () => Icons.Paint(Icons.Star), default, 1f),
            (nameof(Calendar), () => Icons.Paint(Icons.Calendar), default, 1f),
            (nameof(BackArrow), () => Icons.Paint(Icons.BackArrow), default, 1f),
            (nameof(Gear), () => Icons.Paint(Icons.Gear), default, 1f),
            (nameof(Cart), () => Icons.Paint(Icons.Cart), default, 1f),
            (nameof(Trophy), () => Icons.Paint(Icons.Trophy), default, 1f),
            (nameof(Bulb), () => Icons.Paint(Icons.Bulb), default, 1f),
            (nameof(SpeakerOn), () => Icons.Paint(Icons.SpeakerOn), default, 1f),
            (nameof(SpeakerOff), () => Icons.Paint(Icons.SpeakerOff), default, 1f),
            (nameof(MusicNote), () => Icons.Paint(Icons.MusicNote), default, 1f),
            (nameof(Close), () => Icons.Paint(Icons.Close), default, 1f),
            (nameof(Hand), () => Icons.Paint(Icons.Hand), default, 1f),
            (nameof(Timer), () => Icons.Paint(Icons.Timer), default, 1f),
            (nameof(Globe), () => Icons.Paint(Icons.Globe), default, 1f),
            (nameof(Person), () => Icons.Paint(Icons.Person), default, 1f),
            (nameof(Gift), () => Icons.Paint(Icons.Gift), default, 1f),
            (nameof(Video), () => Icons.Paint(Icons.Video), default, 1f),
            (nameof(Shuffle), () => Icons.Paint(Icons.Shuffle), default, 1f),
            (nameof(BarChart), () => Icons.Paint(Icons.BarChart), default, 1f),
            (nameof(Contrast), () => Icons.Paint(Icons.Contrast), default, 1f),

            (nameof(Coin), () => ColouredArt.Coin(128), default, 1f),
            (nameof(BadgeCompleted), () => ColouredArt.BadgeCompleted(160), default, 1f),
            (nameof(BadgeChallengeWon), () => ColouredArt.BadgeChallengeWon(160), default, 1f),
            (nameof(HomeBackground), Backgrounds.Home, default, 1f),
        };
        // Every picture is painted on its own, so they are painted side by side; the atlas is laid out
        // from them in this order whatever order they finished in.
        var painted = new Painter[pieces.Length];
        Parallel.For(0, pieces.Length, new ParallelOptions { MaxDegreeOfParallelism = PaintingThreads }, i => painted[i] = pieces[i].Paint());

        var atlas = new AtlasBuilder(1024);
        for (int i = 0; i < pieces.Length - 1; i++) atlas.Add(pieces[i].Name, painted[i], pieces[i].Border, pieces[i].BorderScale);
        var built = atlas.Build("art-atlas", out var texture);
        Texture home;
        using (var picture = painted[^1]) home = picture.ToTexture(nameof(HomeBackground));
        built.Add(nameof(HomeBackground), new Sprite(nameof(HomeBackground), home));
        return new ArtLibrary(built, texture);
    }

    // Enough to paint the art in a fraction of the time, leaving processors for the window and the fonts.
    private static int PaintingThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 6);

    /// <summary>The shared texture of every sprite but the backgrounds.</summary>
    public Texture Atlas { get; }

    /// <summary>Every sprite painted at creation, by name (pack backgrounds are not included).</summary>
    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

    // UI pieces (white, tint them)
    /// <summary>Nine-sliced white panel, corners of 32 canvas units.</summary>
    public Sprite RoundedPanel => sprites[nameof(RoundedPanel)];
    /// <summary>Nine-sliced white panel, corners of 16 canvas units.</summary>
    public Sprite RoundedPanelSmall => sprites[nameof(RoundedPanelSmall)];
    /// <summary>
    /// Nine-sliced soft shadow matching <see cref="RoundedPanel"/>: draw it on the panel's rectangle grown by
    /// <see cref="PanelShadowSpread"/> on every side (nudged down a little), tinted with the shadow colour, e.g. black at 25 %.
    /// </summary>
    public Sprite PanelShadow => sprites[nameof(PanelShadow)];

    /// <summary>The edges of a <see cref="RoundedPanel"/>, a <see cref="RoundedPanelSmall"/>, a <see cref="Pill"/> and a
    /// <see cref="Circle"/>, sliced the same way: drawn over a control's face, they outline it.</summary>
    public Sprite PanelOutline => sprites[nameof(PanelOutline)];
    public Sprite PanelSmallOutline => sprites[nameof(PanelSmallOutline)];
    public Sprite PillOutline => sprites[nameof(PillOutline)];
    public Sprite CircleOutline => sprites[nameof(CircleOutline)];

    private Sprite PillOutlineFor(float borderScale)
    {
        // The thinnest painted width whose drawn width (pixels times the slices' scale) reaches OutlineUnits, else the widest.
        int best = 0;
        while (best < OutlinePillPx.Length - 1 && OutlinePillPx[best] * borderScale < OutlineUnits) best++;
        return sprites[best switch { 0 => "PillOutlineThin", 1 => nameof(PillOutline), _ => "PillOutlineThick" }];
    }

    /// <summary>The edge that fits a face drawn with <paramref name="face"/> (its slices scaled alike), or null for any other picture.</summary>
    public Sprite? OutlineOf(Sprite face)
    {
        Sprite? edge = face.Name switch
        {
            nameof(RoundedPanel) => PanelOutline,
            nameof(RoundedPanelSmall) => PanelSmallOutline,
            nameof(Pill) => PillOutlineFor(face.BorderScale),
            nameof(Circle) => CircleOutline,
            _ => null,
        };
        return edge == null ? null : WithBorderScale(edge, face.BorderScale);
    }
    public Sprite Circle => sprites[nameof(Circle)];
    public Sprite Ring => sprites[nameof(Ring)];
    /// <summary>Radial white to transparent.</summary>
    public Sprite SoftGlow => sprites[nameof(SoftGlow)];
    /// <summary>Nine-sliced rounded square behind a selected token, corners of 36 canvas units.</summary>
    public Sprite TokenIndicator => sprites[nameof(TokenIndicator)];
    /// <summary>The wheel's backdrop: a softly shaded disc with a rim, tinted by the pack's wheel colour.</summary>
    public Sprite WheelDisc => sprites[nameof(WheelDisc)];
    /// <summary>Nine-sliced capsule, round ends for buttons about 120 canvas units tall (see <see cref="WithBorderScale"/>).</summary>
    public Sprite Pill => sprites[nameof(Pill)];
    /// <summary>A full white ring for a radial-fill gauge.</summary>
    public Sprite GaugeRing => sprites[nameof(GaugeRing)];
    /// <summary>Vertical strip, opaque white at the top fading to transparent at the bottom.</summary>
    public Sprite Gradient => sprites[nameof(Gradient)];

    // Icons (white on transparent)
    public Sprite Lock => sprites[nameof(Lock)];
    public Sprite Play => sprites[nameof(Play)];
    public Sprite Check => sprites[nameof(Check)];
    public Sprite Star => sprites[nameof(Star)];
    public Sprite Calendar => sprites[nameof(Calendar)];
    public Sprite BackArrow => sprites[nameof(BackArrow)];
    public Sprite Gear => sprites[nameof(Gear)];
    public Sprite Cart => sprites[nameof(Cart)];
    public Sprite Trophy => sprites[nameof(Trophy)];
    public Sprite Bulb => sprites[nameof(Bulb)];
    public Sprite SpeakerOn => sprites[nameof(SpeakerOn)];
    public Sprite SpeakerOff => sprites[nameof(SpeakerOff)];
    public Sprite MusicNote => sprites[nameof(MusicNote)];
    public Sprite Close => sprites[nameof(Close)];
    public Sprite Hand => sprites[nameof(Hand)];
    public Sprite Timer => sprites[nameof(Timer)];
    public Sprite Globe => sprites[nameof(Globe)];
    public Sprite Person => sprites[nameof(Person)];
    public Sprite Gift => sprites[nameof(Gift)];
    public Sprite Video => sprites[nameof(Video)];
    public Sprite Shuffle => sprites[nameof(Shuffle)];
    public Sprite BarChart => sprites[nameof(BarChart)];
    public Sprite Contrast => sprites[nameof(Contrast)];

    // Coloured art
    public Sprite Coin => sprites[nameof(Coin)];
    public Sprite BadgeCompleted => sprites[nameof(BadgeCompleted)];
    public Sprite BadgeChallengeWon => sprites[nameof(BadgeChallengeWon)];

    // Backgrounds
    public Sprite HomeBackground => sprites[nameof(HomeBackground)];

    /// <summary>A background in a pack's colours; the same colours and seed always give the same picture.</summary>
    public Sprite PackBackground(Color main, Color secondary, int seed)
    {
        var key = (main, secondary, seed);
        // Start-up may paint these on a worker while the scene is being built.
        lock (packBackgrounds)
        {
            if (packBackgrounds.TryGetValue(key, out var sprite)) return sprite;
            string name = PackBackgroundName(seed);
            using (var picture = Backgrounds.Pack(main, secondary, seed)) sprite = new Sprite(name, picture.ToTexture(name));
            packBackgrounds.Add(key, sprite);
            return sprite;
        }
    }

    private static string PackBackgroundName(int seed) => "PackBackground-" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The same picture and slices with another border scale (a pill for a taller or shorter button).</summary>
    public static Sprite WithBorderScale(Sprite sprite, float borderScale) =>
        new(sprite.Name, sprite.Texture, sprite.Rect, sprite.Border, borderScale);

    private static Vector4 Uniform(float px) => new(px, px, px, px);
}
