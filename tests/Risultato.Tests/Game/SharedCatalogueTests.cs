/*
 * Loads the catalogue once as the game builds it and once as the server does, and compares them
 * level by level. A client and server that disagreed on a level's number or content would pay for
 * the wrong level. A second test checks that the server fails at load when its files are missing.
 */
using Risultato.Files;
using Risultato.Game.Game;
using Risultato.Game.SceneSetup;
using Risultato.Server.Services;

namespace Risultato.Tests.Game;

/// <summary>The server pays levels from the catalogue it ships; it must be the game's, level for level.</summary>
public class SharedCatalogueTests
{
    [Fact]
    public void TheServerShipsAndNumbersTheGamesCatalogue()
    {
        var game = Catalogue.Build(ShippedFiles.PackInfosIn(ShippedFiles.LevelsDirectory()));
        var server = ServerCatalogue.Load(ServerCatalogue.DefaultDirectory);
        Assert.Equal(496, game.LevelCount);
        Assert.Equal(game.LevelCount, server.LevelCount);
        // Levels are numbered from 1 up to and including the count, which is why 0 and count + 1
        // must give null below.
        for (int n = 1; n <= game.LevelCount; n++)
        {
            var mine = game.FindLevel(n)!.levelData;
            var theirs = server.Level(n)!;
            var quiz = mine.OwnQuiz!;
            Assert.Equal((mine.PackIndex, mine.CategoryIndex, mine.LevelIndex), (theirs.PackIndex, theirs.CategoryIndex, theirs.LevelIndex));
            Assert.Equal((quiz.risultato, quiz.numbers, quiz.operatori), (theirs.Quiz.risultato, theirs.Quiz.numbers, theirs.Quiz.operatori));
            Assert.Equal(quiz.Hints, theirs.Quiz.Hints);
        }
        // The game looks a pack's range up by name and the server by index, so this also proves
        // that the packs stand in the same order.
        for (int p = 0; p < game.PackInfos.Count; p++)
            Assert.Equal(game.PackRange(game.PackInfos[p].packName), server.PackRange(p));
        Assert.Null(server.Level(0));
        Assert.Null(server.Level(game.LevelCount + 1));
    }

    [Fact]
    public void AServerWithoutItsLevelFilesRefusesToStart()
    {
        string empty = Directory.CreateTempSubdirectory().FullName;
        try
        {
            // Failing at load, with the missing file named, keeps a server from running with an
            // empty catalogue.
            var e = Assert.Throws<InvalidOperationException>(() => ServerCatalogue.Load(empty));
            Assert.Contains("principiante_primi_passi.json is missing", e.Message);
        }
        finally { Directory.Delete(empty, true); }
    }
}
