/*
 * Builds the whole game headless at a given text scale, starts a game from the main screen and
 * collects the font size each active wheel token really used. The test runs this once at scale 1
 * and once at 1.5 and expects equal lists.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Screens;

namespace Risultato.Tests.Wheel;

/// <summary>The wheel's tokens keep their own sizes whatever the player's text size: the wheel is laid out for them.</summary>
public class TokenSizeTests
{
    private static List<int> TokenSizes(float textScale)
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }),
            new HeadlessOptions { DeviceLanguage = "en", ScreenSize = new Vector2(360, 640) });
        host.Scene.TextScale = textScale;
        host.Advance(1f);
        host.Scene.Part<UIController>()!.OnMainScreenPlayClicked(false);
        host.Advance(1f);
        var wheel = host.Scene.Part<GameController>()!.letterWheel!;
        return wheel.letterUIs.Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.letterText!.UsedFontSize).ToList();
    }

    [Fact]
    public void TheLargestTextLeavesTheTokensAsTheyAre()
    {
        var normal = TokenSizes(1f);
        // Two empty lists would also be equal, so tokens must first be found.
        Assert.NotEmpty(normal);
        Assert.Equal(normal, TokenSizes(1.5f));
    }
}
