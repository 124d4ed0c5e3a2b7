/*
 * Runs the controller inside the scene that LocalGame builds, instead of the small test rig. One
 * test plays level 1 from the play button through a drag on the wheel to the popup and on to level
 * 2. The others start the scene with a challenge option and step frames to see whether a run
 * begins.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.Control;

public class GameSceneControlTests
{
    [Fact]
    public void TheRealSceneCompletesLevelOneAndPlayNextStartsLevelTwo()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }));
        var game = host.Scene.Part<GameController>()!;
        Assert.Same(game, host.Scene.Game.Controller);
        Assert.True(game.Catalogue.LevelCount > 100);
        Assert.Same(host.Scene.Game.SaveStore, host.Scene.Part<Risultato.Game.Save.SaveStore>());
        host.Step();

        // The play button's path: start level 1 and show the game screen.
        host.Scene.Part<Risultato.Game.Screens.UIController>()!.OnMainScreenPlayClicked(false);
        // Replaced before the level is completed, so that the completion popup is recorded and the
        // test can close it by hand.
        var popups = new RecordingPopupManager();
        host.Scene.Game.Substitute(g => g.Popups = popups);
        host.Advance(2f);
        Assert.True(game.startTimer);

        // Drag the level's answer across the real wheel; the wheel's finished-selection event judges it.
        var quiz = game.CurrentActiveLevel!.Quiz!;
        var answer = new Risultato.Rulebook.Solver().Solve(quiz.numbers, quiz.operatori, quiz.risultato).ShortestClean!;
        var tokens = new List<GameObject>();
        // Tokens already picked are passed over, so a number that occurs twice in the answer is
        // dragged over two different wheel tokens.
        foreach (var text in answer.Tokens)
            tokens.Add(game.letterWheel!.letterUIs.First(t => t.Text == text && !tokens.Contains(t.GameObject)).GameObject);
        string? finished = null;
        game.letterWheel!.OnNumberSelected += (expression, _) => finished = expression;
        host.DragThrough(tokens.ToArray());
        Assert.Equal(string.Concat(answer.Tokens), finished);
        Assert.False(game.startTimer);

        // The clock stops at once, but the popup comes later: none at 0.55 s and one by 0.65 s.
        host.Advance(0.55f);
        Assert.Empty(popups.Requests);
        host.Advance(0.1f);
        var request = Assert.Single(popups.Requests);
        Assert.Equal(PopupId.LevelComplete, request.PopupId);
        var cells = request.InData!;
        Assert.Equal(13, cells.Length);
        Assert.Equal(1, ((ActiveLevel)cells[0]!).levelData.GameLevelNumber);
        Assert.Equal(false, cells[1]);
        Assert.Equal(0, cells[2]);
        // Compared with the controller's own total, since the award depends on the time taken.
        // This is the first completion, so all points come from it.
        Assert.Equal(game.GamePoints, (int)cells[3]!);
        Assert.Equal(0, cells[4]);
        Assert.Equal(false, cells[12]);

        request.OnClosed!(false, new object?[] { "play_next" });
        Assert.Equal(2, game.CurrentActiveLevel!.levelData.GameLevelNumber);
        Assert.True(game.startTimer);
        Assert.True(File.Exists(Path.Combine(host.DataDirectory, "save.json")));
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// The first step must leave the run unstarted and the second must start it, so the two steps
    /// cannot be merged into one advance.
    /// </summary>
    [Fact]
    public void TheChallengeOptionStartsARunOnThatPackAfterTheFirstFrame()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { Challenge = 1 }));
        var game = host.Scene.Part<GameController>()!;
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
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { Challenge = 40 }),
            new HeadlessOptions { RethrowExceptions = true });
        // Goes past the second frame, in which a valid pack would have started its run.
        host.AdvanceFrames(3);
        Assert.False(host.Scene.Part<GameController>()!.startTimer);
        Assert.Contains(host.Log.Errors, e => e.Contains("no pack 40"));
    }
}
