/*
 * Checks how the game controller numbers, locks and walks through its catalogue, using small
 * catalogues that the rig builds in memory. With the default sizes, level numbers run on across
 * packs: p0 holds 1 to 3, p1 holds 4 to 7 and p2 holds 8 and 9. The tests start and complete
 * levels through the controller, then read back its progress number and active level.
 */
using Risultato.Game.Game;
using Risultato.Game.Seams;

namespace Risultato.Tests.Control;

public class CatalogueThroughControllerTests
{
    [Fact]
    public void PacksOfThreeFourAndTwoAreNumberedAndIndexed()
    {
        using var rig = new ControllerRig();
        var game = rig.Game;
        Assert.Equal(1, game.indexLevelForPack["p0 - Inizio"]);
        Assert.Equal(3, game.indexLevelForPack["p0 - Fine"]);
        Assert.Equal(4, game.indexLevelForPack["p1 - Inizio"]);
        Assert.Equal(7, game.indexLevelForPack["p1 - Fine"]);
        Assert.Equal(8, game.indexLevelForPack["p2 - Inizio"]);
        Assert.Equal(9, game.indexLevelForPack["p2 - Fine"]);
        // The number within the pack restarts at 1 while the game-wide number runs on: 3 + 4
        // levels come before p2, so its first level is 8.
        var third = game.PackInfos[2].categoryInfos[0].LevelDatas;
        Assert.Equal(new[] { 1, 2 }, new[] { third[0].PackLevelNumber, third[1].PackLevelNumber });
        Assert.Equal(new[] { 8, 9 }, new[] { third[0].GameLevelNumber, third[1].GameLevelNumber });
        Assert.Same(rig.Host.Scene.Game.Controller, game);
    }

    [Fact]
    public void LocksAndCompletionFollowTheProgressNumber()
    {
        using var rig = new ControllerRig();
        var game = rig.Game;
        var p1 = game.PackInfos[1];
        Assert.False(game.IsLevelLocked(game.GetLevelData(0, 0, 0)!));
        Assert.True(game.IsLevelLocked(game.GetLevelData(0, 0, 1)!));
        Assert.True(game.IsPackLocked(p1));

        // Progress 4 opens level 5, the second of p1's first category, but not level 6, which
        // opens the next category.
        CompleteInOrder(game, 4); // levels 1-4: the first pack and the first level of the second
        Assert.True(game.IsPackCompleted(game.PackInfos[0]));
        Assert.False(game.IsPackLocked(p1));
        Assert.False(game.IsCategoryCompleted(p1.categoryInfos[0]));
        Assert.False(game.IsLevelLocked(game.GetLevelData(1, 0, 1)!));
        Assert.True(game.IsLevelLocked(game.GetLevelData(1, 1, 0)!));
        Assert.False(game.IsLastLevelInGameCompleted());
        // An index past the end gives null: there is no fourth pack, and p1's first category has
        // only two levels.
        Assert.Null(game.GetLevelData(3, 0, 0));
        Assert.Null(game.GetLevelData(1, 0, 2));

        CompleteInOrder(game, 9);
        Assert.True(game.IsLastLevelInGameCompleted());

        // Replaying an earlier level never lowers the progress.
        game.StartLevel(2);
        game.CompleteLevel(game.CurrentActiveLevel!);
        Assert.Equal(9, game.LastCompletedLevelNumber);
    }

    [Theory]
    [InlineData(3, 4)]   // last of the first pack → first of the next pack
    [InlineData(5, 6)]   // last of a category → first of the next category
    [InlineData(1, 2)]
    public void NextLevelFollowsCatalogueOrder(int from, int expected)
    {
        using var rig = new ControllerRig();
        rig.Game.StartLevel(from);
        rig.Game.CompleteLevel(rig.Game.CurrentActiveLevel!);   // play-next follows a completed level
        rig.Game.PlayNextLevel(rig.Game.CurrentActiveLevel!);
        Assert.Equal(expected, rig.Game.CurrentActiveLevel!.levelData.GameLevelNumber);
    }

    /// <summary>
    /// Level 9 is started but not completed, so going home here depends on its place in the
    /// catalogue and not on progress.
    /// </summary>
    [Fact]
    public void AfterTheLastLevelPlayNextGoesHome()
    {
        using var rig = new ControllerRig();
        rig.Game.StartLevel(9);
        rig.Game.PlayNextLevel(rig.Game.CurrentActiveLevel!);
        Assert.Equal(9, rig.Game.CurrentActiveLevel!.levelData.GameLevelNumber);
        Assert.Contains("home", rig.Screens.Calls);
        Assert.Equal(1, rig.ScreenController.UpdateUICalls);
    }

    [Fact]
    public void StartByNumberSkipsEmptyCategoriesAndIgnoresNumbersBeyondTheCatalogue()
    {
        // Category 0 holds levels 1 and 2, category 1 none and category 2 levels 3 to 5. Level 4
        // is therefore index 1 of category 2, and its target is 4 + 1 = 5.
        using var rig = new ControllerRig(new[] { new[] { 2, 0, 3 } });
        rig.Game.StartLevel(4);
        var level = rig.Game.CurrentActiveLevel!;
        Assert.Equal(2, level.levelData.CategoryIndex);
        Assert.Equal(1, level.levelData.LevelIndex);
        Assert.Equal(5, level.Quiz!.risultato);

        rig.Game.StartLevel(6);
        Assert.Same(level, rig.Game.CurrentActiveLevel);
        // Index 2 is past the two levels of category 0, so this overload must also leave the
        // active level alone.
        rig.Game.StartLevel(rig.Game.PackInfos[0], rig.Game.PackInfos[0].categoryInfos[0], 2);
        Assert.Same(level, rig.Game.CurrentActiveLevel);
    }

    [Fact]
    public void DuplicatePackNamesLeaveAnEmptyCatalogueAndALoggedError()
    {
        // The rig runs this callback before it activates the scene's root, so the names already
        // clash when the controller comes alive.
        using var rig = new ControllerRig(configure: g => g.packInfos[1].packName = "p0");
        Assert.Empty(rig.Game.PackInfos);
        Assert.Contains(rig.Host.Log.Errors, e => e.Contains("p0"));
        rig.Game.StartLevel(1);
        Assert.Null(rig.Game.CurrentActiveLevel);
        Assert.False(rig.Game.IsLastLevelInGameCompleted());
    }

    /// <summary>
    /// Resumes after the current progress: at progress 4 with upTo 9 it plays 5 to 9, and it does
    /// nothing if upTo is already reached. It does not advance the clock.
    /// </summary>
    internal static void CompleteInOrder(GameController game, int upTo)
    {
        for (int n = game.LastCompletedLevelNumber + 1; n <= upTo; n++)
        {
            game.StartLevel(n);
            game.CompleteLevel(game.CurrentActiveLevel!);
        }
    }
}
