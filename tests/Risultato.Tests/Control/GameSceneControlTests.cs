using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Platform;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.Control;

public class GameSceneControlTests
{
    [Fact]
    public void TheRealSceneCompletesLevelOneAndPlayNextStartsLevelTwo()
    {
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s));
        var game = GameController.Instance!;
        Assert.Same(game, GamePlatform.Game);
        Assert.True(game.Catalogue.LevelCount > 100);
        Assert.Same(GamePlatform.SaveStore, Risultato.Game.Save.SaveStore.Instance);
        var popups = new RecordingPopupManager();
        GamePlatform.Popups = popups;
        host.Step();

        game.StartLevel(1);
        Assert.True(game.startTimer);
        host.Advance(2f);
        game.CompleteLevel(game.CurrentActiveLevel!);
        host.Advance(0.6f);
        var request = Assert.Single(popups.Requests);
        Assert.Equal("level_complete", request.PopupId);
        var cells = request.InData!;
        Assert.Equal(13, cells.Length);
        Assert.Equal(1, ((ActiveLevel)cells[0]!).levelData.GameLevelNumber);
        Assert.Equal(false, cells[1]);
        Assert.Equal(20, cells[11]);                 // 40 ÷ 2 s
        Assert.Equal(game.GamePoints, (int)cells[3]!);

        request.OnClosed!(false, new object?[] { "play_next" });
        Assert.Equal(2, game.CurrentActiveLevel!.levelData.GameLevelNumber);
        Assert.True(game.startTimer);
        Assert.True(File.Exists(Path.Combine(host.DataDirectory, "save.json")));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void TheChallengeOptionStartsARunOnThatPackAfterTheFirstFrame()
    {
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, new GameLaunchOptions { Challenge = 1 }));
        var game = GameController.Instance!;
        host.Step();
        Assert.False(game.startTimer);
        host.Step();
        Assert.Equal(StateGame.Sfida20x60s, game.stateGame);
        Assert.Equal(1, game.indexLevelSelectSfida);
        Assert.True(game.startTimer);
        Assert.Equal(1, game.CurrentActiveLevel!.levelData.PackIndex);
    }

    [Fact]
    public void AChallengePackBeyondTheCatalogueIsLoggedAndIgnored()
    {
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, new GameLaunchOptions { Challenge = 40 }),
            new HeadlessOptions { RethrowExceptions = true });
        host.AdvanceFrames(3);
        Assert.False(GameController.Instance!.startTimer);
        Assert.Contains(host.Log.Errors, e => e.Contains("no pack 40"));
    }
}
