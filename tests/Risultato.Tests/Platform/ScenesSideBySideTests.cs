/*
 * Runs two headless games in one thread and checks that neither reaches into the other. Both are
 * stepped in turn, but only the first is acted on, so any change in the second would come from
 * shared state. The first is then disposed while the second keeps running.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Screens;

namespace Risultato.Tests.Platform;

/// <summary>Two games in one thread, stepped in turn: each scene's parts answer only to that scene.</summary>
public class ScenesSideBySideTests
{
    [Fact]
    public void TwoScenesKeepTheirOwnControllersScreensAndCoins()
    {
        using var a = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }));
        using var b = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }));
        a.Step();
        b.Step();

        var gameA = a.Scene.Part<GameController>()!;
        var gameB = b.Scene.Part<GameController>()!;
        Assert.NotSame(gameA, gameB);
        Assert.Same(gameA, a.Scene.Game.Controller);
        Assert.Same(gameB, b.Scene.Game.Controller);
        Assert.NotSame(a.Scene.Game.Screens, b.Scene.Game.Screens);
        Assert.NotSame(a.Scene.Game.Files, b.Scene.Game.Files);

        int coinsB = gameB.Coins;
        a.Scene.Part<UIController>()!.OnMainScreenPlayClicked(false);
        gameA.GiveCoins(50, applyMultiplier: false);
        // Both games get the same 30 steps, so the second one's unchanged screen and coins cannot
        // be put down to its not having run.
        for (int i = 0; i < 30; i++) { a.Step(); b.Step(); }

        Assert.Equal(ScreenId.Game, a.Scene.Game.Screens.CurrentScreenId);
        Assert.Equal(ScreenId.Main, b.Scene.Game.Screens.CurrentScreenId);
        Assert.Equal(coinsB, gameB.Coins);
        Assert.NotEqual(a.DataDirectory, b.DataDirectory);

        // A scene torn down takes its parts with it; the other goes on.
        a.Dispose();
        // The lookup on a disposed scene must give null, not a stale controller.
        Assert.Null(a.Scene.Part<GameController>());
        b.Step();
        Assert.Same(gameB, b.Scene.Part<GameController>());
        Assert.Empty(b.Log.Errors);
    }
}
