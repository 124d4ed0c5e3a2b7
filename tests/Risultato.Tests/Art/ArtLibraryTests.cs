/*
 * Checks the sprites that ArtLibrary paints: size, slices, alpha, placement in the atlas,
 * repeatability, and the brightness of pack backgrounds. The fixture paints one library that the
 * tests of the class share, so a test may read it and ask it for pack backgrounds but must not
 * count on which ones were asked for before. The Expected table feeds the check of single sprites
 * and is also compared with the library's keys, so the two have to change together. Transparency
 * is read from the raw RGBA bytes through AlphaAt, which Alphas calls for each pixel of a sprite.
 */
using Risultato.Engine;
using Risultato.Game.Art;

namespace Risultato.Tests.Art;

public sealed class ArtLibraryFixture
{
    /// <summary>
    /// xUnit builds one fixture per test class that asks for it, so the art is painted once per
    /// class and not again for each test.
    /// </summary>
    public ArtLibrary Library { get; } = ArtLibrary.Create();
}

public class ArtLibraryTests(ArtLibraryFixture fixture) : IClassFixture<ArtLibraryFixture>
{
    private readonly ArtLibrary art = fixture.Library;

    public static TheoryData<string, int, int, bool> Expected => new()
    {
        { "RoundedPanel", 128, 128, true }, { "RoundedPanelSmall", 64, 64, true }, { "PanelShadow", 176, 176, true },
        { "TokenIndicator", 128, 128, true }, { "Pill", 128, 100, true },
        { "PanelOutline", 128, 128, true }, { "PanelSmallOutline", 64, 64, true }, { "PillOutline", 128, 100, true }, { "PillOutlineThin", 128, 100, true }, { "PillOutlineThick", 128, 100, true }, { "CircleOutline", 128, 128, false },
        { "Circle", 128, 128, false }, { "Ring", 128, 128, false }, { "SoftGlow", 128, 128, false },
        { "WheelDisc", 320, 320, false }, { "GaugeRing", 256, 256, false }, { "Gradient", 8, 128, false },
        { "Lock", 96, 96, false }, { "Play", 96, 96, false }, { "Check", 96, 96, false }, { "Star", 96, 96, false }, { "Calendar", 96, 96, false },
        { "BackArrow", 96, 96, false }, { "Gear", 96, 96, false }, { "Cart", 96, 96, false }, { "Trophy", 96, 96, false },
        { "Bulb", 96, 96, false }, { "SpeakerOn", 96, 96, false }, { "SpeakerOff", 96, 96, false }, { "MusicNote", 96, 96, false },
        { "Close", 96, 96, false }, { "Hand", 96, 96, false }, { "Timer", 96, 96, false }, { "Globe", 96, 96, false },
        { "Person", 96, 96, false }, { "Gift", 96, 96, false }, { "Video", 96, 96, false }, { "Shuffle", 96, 96, false }, { "BarChart", 96, 96, false }, { "Contrast", 96, 96, false },
        { "Coin", 128, 128, false }, { "BadgeCompleted", 160, 160, false }, { "BadgeChallengeWon", 160, 160, false },
        { "HomeBackground", 270, 480, false },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void SpriteHasPaintedPixelsOfItsSizeAndSlices(string name, int width, int height, bool nineSliced)
    {
        var sprite = art.Sprites[name];
        Assert.Equal(width, sprite.Rect.Width);
        Assert.Equal(height, sprite.Rect.Height);
        Assert.NotNull(sprite.Texture.Pixels);
        // Equality is allowed because a sprite may end exactly at the texture's edge: 270 wide at
        // X 0 in a texture 270 wide gives XMax 270.
        Assert.True(sprite.Rect.XMax <= sprite.Texture.Width && sprite.Rect.YMax <= sprite.Texture.Height);

        int opaque = 0;
        foreach (var (_, _, a) in Alphas(sprite)) if (a > 0) opaque++;
        // More than a fiftieth of the area must be painted: for a 96 by 96 icon 9216 / 50 is 184,
        // so 185 pixels are the least that pass.
        Assert.True(opaque > width * height / 50, $"{name} is nearly empty ({opaque} painted pixels)");

        Assert.Equal(nineSliced, sprite.HasBorder);
        if (nineSliced)
        {
            var b = sprite.Border;
            // X and Z are taken from the width, Y and W from the height; the comparison is strict
            // so that something is left to stretch between the slices.
            Assert.True(b.X + b.Z < width && b.Y + b.W < height, $"{name} slices leave no middle");
            Assert.True(sprite.BorderScale > 0);
        }
    }

    [Fact]
    public void EveryPaintedSpriteIsCheckedAndAtlasCellsDoNotOverlap()
    {
        var names = new HashSet<string>();
        foreach (var row in Expected) names.Add((string)row[0]);
        // Both sides are sorted, so only membership counts: a sprite added without a row fails
        // here, and so does a row without a sprite.
        Assert.Equal(names.OrderBy(n => n), art.Sprites.Keys.OrderBy(n => n));

        var cells = art.Sprites.Values.Where(s => s.Texture == art.Atlas).Select(s => s.Rect).ToList();
        // Each pair is compared once. The product is zero as soon as one side of the intersection
        // is, so cells that merely share an edge pass.
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
                Assert.Equal(0f, Rect.Intersect(cells[i], cells[j]).Width * Rect.Intersect(cells[i], cells[j]).Height);
    }

    [Fact]
    public void PanelsAreRoundAndFullInTheMiddle()
    {
        var panel = art.RoundedPanel;
        Assert.Equal(0, AlphaAt(panel, 2, 2));                       // the corner is cut away
        Assert.Equal(255, AlphaAt(panel, 64, 64));
        Assert.Equal(255, AlphaAt(panel, 64, 2));                     // the straight edge reaches the border
        Assert.InRange(panel.Border.X * panel.BorderScale, 32f, 35f);  // the corner slice just holds the 32-unit radius
    }

    [Fact]
    public void PaintingIsDeterministicAndSeedsDiffer()
    {
        // A second library painted from scratch, so the comparisons below are between two separate
        // paintings and not one kept array with itself.
        var other = ArtLibrary.Create();
        Assert.Equal(art.Atlas.Pixels, other.Atlas.Pixels);
        Assert.Equal(art.HomeBackground.Texture.Pixels, other.HomeBackground.Texture.Pixels);

        Color main = Color.FromHex(0xFF6B6B), second = Color.FromHex(0xFFB86B);
        var a = art.PackBackground(main, second, 4);
        // The same colours and seed must give back the same object; the later lines show that a
        // change of seed or of main colour gives another picture.
        Assert.Same(a, art.PackBackground(main, second, 4));
        Assert.Equal(a.Texture.Pixels, other.PackBackground(main, second, 4).Texture.Pixels);
        Assert.NotEqual(a.Texture.Pixels, art.PackBackground(main, second, 5).Texture.Pixels);
        Assert.NotEqual(a.Texture.Pixels, art.PackBackground(Color.FromHex(0x4DA3FF), second, 4).Texture.Pixels);
    }

    [Theory]
    [InlineData(0xFFFFFFu)]
    [InlineData(0xFFE066u)]
    [InlineData(0x3DDC84u)]
    public void PackBackgroundsStayDarkEnoughForWhiteText(uint hex)
    {
        var bg = art.PackBackground(Color.FromHex(hex), Color.FromHex(hex), 1);
        var px = bg.Texture.Pixels!;
        double sum = 0;
        // Steps over four bytes per pixel and leaves alpha out. The weights add up to 1, so a pure
        // white picture would average 1.0 and fail the 0.75 limit.
        for (int i = 0; i < px.Length; i += 4) sum += (0.2126 * px[i] + 0.7152 * px[i + 1] + 0.0722 * px[i + 2]) / 255.0;
        Assert.True(sum / (px.Length / 4) < 0.75, $"average luminance {sum / (px.Length / 4):0.00}");
        Assert.All(Alphas(bg), p => Assert.Equal(255, p.A));
    }

    /// <summary>
    /// Rows are stored one after another, four bytes a pixel with alpha last. Pixel (2, 2) of a
    /// sprite at (10, 20) in a texture 512 wide is byte (22 * 512 + 12) * 4 + 3 = 45107. Nothing
    /// checks x and y against the sprite, so a larger value reads a neighbouring cell.
    /// </summary>
    private static int AlphaAt(Sprite s, int x, int y) =>
        s.Texture.Pixels![(((int)s.Rect.Y + y) * s.Texture.Width + (int)s.Rect.X + x) * 4 + 3];

    private static IEnumerable<(int X, int Y, int A)> Alphas(Sprite s)
    {
        for (int y = 0; y < (int)s.Rect.Height; y++)
            for (int x = 0; x < (int)s.Rect.Width; x++)
                yield return (x, y, AlphaAt(s, x, y));
    }
}
