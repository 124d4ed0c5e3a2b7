/*
 * Checks the picture that fills the window around the canvas: its size, when it is drawn and which
 * sprite it shows. The size comes from calling WindowBackdrop.Cover directly, while the other two
 * tests build the scene at a given window size and step it before reading the image.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Screens;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.Screens;

public class WindowBackdropTests
{
    [Theory]
    [InlineData(3413, 1920, 3413, 6068)]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1080, 3000, 1687.5f, 3000)]
    public void TheBackdropCoversTheWholeWindowWithThePicturesProportions(float w, float h, float ew, float eh)
    {
        // The picture is 270 by 480 and the larger of the two scales wins. For 1080 by 3000 these
        // are 4 and 6.25, giving 1687.5 by 3000.
        var sprite = new Sprite("bg", new Texture("bg", 270, 480, null));
        var size = WindowBackdrop.Cover(sprite, new Vector2(w, h));
        Assert.Equal(ew, size.X, 0.5f);
        Assert.Equal(eh, size.Y, 0.5f);
    }

    [Fact]
    public void OnlyAWindowWiderOrTallerThanTheCanvasDrawsTheBackdrop()
    {
        // 540 by 960 has the canvas's own 9:16 shape, so nothing is left uncovered.
        using var host = new HeadlessHost(s => LocalGame.Build(s), new HeadlessOptions { ScreenSize = new Vector2(540, 960) });
        host.Step();
        var backdrop = host.Scene.Find("Canvas/Background/WindowBackdrop")!.GetComponent<Image>()!;
        Assert.False(backdrop.Enabled);
        host.Hosting.ScreenSize = new Vector2(1280, 720);
        host.Step();
        Assert.True(backdrop.Enabled);
        // 720 pixels of height correspond to 1920 canvas units, so 1280 pixels of width need about
        // 3413; one unit is allowed for rounding.
        Assert.True(backdrop.RectTransform!.SizeDelta.X >= 1280 * 1920 / 720f - 1);
    }

    [Fact]
    public void TheBarsOfAWideWindowShowThePictureTheScreenShows()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s), new HeadlessOptions { ScreenSize = new Vector2(1280, 720) });
        host.Step();
        var ui = host.Scene.Part<Risultato.Game.Screens.UIController>()!;
        var pack = host.Scene.Part<Risultato.Game.Game.GameController>()!.packInfos[1];
        ui.SetBackground(pack.Background);
        host.Advance(1f);
        var backdrop = host.Scene.Find("Canvas/Background/WindowBackdrop")!.GetComponent<Image>()!;
        Assert.Same(pack.Background, backdrop.Sprite);
    }
}
