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

    private readonly Dictionary<string, Sprite> sprites;
    private readonly Dictionary<(Color, Color, int), Sprite> packBackgrounds = new();

    private ArtLibrary(Dictionary<string, Sprite> sprites, Texture atlas)
    {
        this.sprites = sprites;
        Atlas = atlas;
    }

    public static ArtLibrary Create()
    {
        var atlas = new AtlasBuilder(1024);
        atlas.Add(nameof(RoundedPanel), UiPieces.Panel(PanelPx, PanelRadiusPx), Uniform(PanelRadiusPx + 2), PanelScale);
        atlas.Add(nameof(RoundedPanelSmall), UiPieces.Panel(SmallPx, SmallRadiusPx), Uniform(SmallRadiusPx + 2), SmallScale);
        atlas.Add(nameof(PanelShadow), UiPieces.PanelShadow(ShadowPx, PanelRadiusPx, ShadowSpreadPx), Uniform(ShadowSpreadPx + PanelRadiusPx + 4), PanelScale);
        atlas.Add(nameof(Circle), UiPieces.Disc(128));
        atlas.Add(nameof(Ring), UiPieces.Ring(128, 12));
        atlas.Add(nameof(SoftGlow), UiPieces.Glow(128));
        atlas.Add(nameof(TokenIndicator), UiPieces.Panel(TokenPx, TokenRadiusPx), Uniform(TokenRadiusPx + 2), 1f);
        atlas.Add(nameof(Pill), UiPieces.Pill(PillW, PillH), new Vector4(PillH / 2, PillH / 2 - 1, PillH / 2, PillH / 2 - 1), PillScale);
        atlas.Add(nameof(GaugeRing), UiPieces.Ring(256, 26));
        atlas.Add(nameof(Gradient), UiPieces.Gradient(8, 128));
        atlas.Add(nameof(WheelDisc), UiPieces.WheelDisc(320));

        atlas.Add(nameof(Lock), Icons.Paint(Icons.Lock));
        atlas.Add(nameof(Play), Icons.Paint(Icons.Play));
        atlas.Add(nameof(Check), Icons.Paint(Icons.Check));
        atlas.Add(nameof(Star), Icons.Paint(Icons.Star));
        atlas.Add(nameof(Calendar), Icons.Paint(Icons.Calendar));
        atlas.Add(nameof(BackArrow), Icons.Paint(Icons.BackArrow));
        atlas.Add(nameof(Gear), Icons.Paint(Icons.Gear));
        atlas.Add(nameof(Cart), Icons.Paint(Icons.Cart));
        atlas.Add(nameof(Trophy), Icons.Paint(Icons.Trophy));
        atlas.Add(nameof(Bulb), Icons.Paint(Icons.Bulb));
        atlas.Add(nameof(SpeakerOn), Icons.Paint(Icons.SpeakerOn));
        atlas.Add(nameof(SpeakerOff), Icons.Paint(Icons.SpeakerOff));
        atlas.Add(nameof(MusicNote), Icons.Paint(Icons.MusicNote));
        atlas.Add(nameof(Close), Icons.Paint(Icons.Close));
        atlas.Add(nameof(Hand), Icons.Paint(Icons.Hand));
        atlas.Add(nameof(Timer), Icons.Paint(Icons.Timer));
        atlas.Add(nameof(Globe), Icons.Paint(Icons.Globe));
        atlas.Add(nameof(Person), Icons.Paint(Icons.Person));
        atlas.Add(nameof(Gift), Icons.Paint(Icons.Gift));
        atlas.Add(nameof(Video), Icons.Paint(Icons.Video));
        atlas.Add(nameof(Shuffle), Icons.Paint(Icons.Shuffle));

        atlas.Add(nameof(Coin), ColouredArt.Coin(128));
        atlas.Add(nameof(BadgeCompleted), ColouredArt.BadgeCompleted(160));
        atlas.Add(nameof(BadgeChallengeWon), ColouredArt.BadgeChallengeWon(160));

        var built = atlas.Build("art-atlas", out var texture);
        Texture home;
        using (var picture = Backgrounds.Home()) home = picture.ToTexture(nameof(HomeBackground));
        built.Add(nameof(HomeBackground), new Sprite(nameof(HomeBackground), home));
        return new ArtLibrary(built, texture);
    }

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
            string name = "PackBackground-" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
            using (var picture = Backgrounds.Pack(main, secondary, seed)) sprite = new Sprite(name, picture.ToTexture(name));
            packBackgrounds.Add(key, sprite);
            return sprite;
        }
    }

    /// <summary>The same picture and slices with another border scale (a pill for a taller or shorter button).</summary>
    public static Sprite WithBorderScale(Sprite sprite, float borderScale) =>
        new(sprite.Name, sprite.Texture, sprite.Rect, sprite.Border, borderScale);

    private static Vector4 Uniform(float px) => new(px, px, px, px);
}
