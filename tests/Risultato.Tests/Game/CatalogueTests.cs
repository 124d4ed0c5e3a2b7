/*
 * Checks how packs, categories and levels are numbered and how progress locks them. The helpers
 * build small packs in memory from generated JSON, and Catalogue.Build numbers their levels in
 * order, so most expected values can be counted by hand from the sample's nine levels. Progress is
 * a single number, the last completed game level, from which locks and completion follow. The last
 * test mixes damaged files with good ones and follows their errors through a shared log.
 */
using Risultato.Files;
using Risultato.Game.Game;

namespace Risultato.Tests.Game;

public class CatalogueTests
{
    /// <summary>
    /// Quiz i has the result i and the numbers "i 1 2". Zero quizzes give an empty array, which is
    /// valid JSON and makes a category without levels.
    /// </summary>
    internal static string LevelFile(int quizzes)
    {
        var items = Enumerable.Range(1, quizzes).Select(i => $"{{\"risultato\":{i},\"numbers\":\"{i} 1 2\",\"operatori\":\"+\"}}");
        return "{\"quiz\":[" + string.Join(",", items) + "]}";
    }

    /// <summary>
    /// Each size makes one category: Pack("b", 1, 0, 3) gives b_0, b_1 and b_2 with 1, 0 and 3
    /// levels. No sizes at all give a pack without categories.
    /// </summary>
    internal static PackInfo Pack(string name, params int[] categorySizes)
    {
        var pack = new PackInfo { packName = name };
        for (int c = 0; c < categorySizes.Length; c++)
            pack.categoryInfos.Add(new CategoryInfo { displayName = $"{name}_{c}", levelFiles = new TextResource($"{name}_{c}.json", LevelFile(categorySizes[c])) });
        return pack;
    }

    // Packs of 3, 4 and 2 levels; the second pack has an empty category in the middle.
    private static Catalogue Sample() =>
        Catalogue.Build(new List<PackInfo> { Pack("a", 2, 1), Pack("b", 1, 0, 3), Pack("c", 2) });

    [Fact]
    public void NumbersLevelsAndIndexesPacks()
    {
        var cat = Sample();
        // Both ends of a pack's range are inclusive and the numbers run on from pack to pack: 3
        // levels give 1 to 3, the next 4 give 4 to 7, and the last 2 give 8 and 9.
        Assert.Equal(new Dictionary<string, int>
        {
            ["a - Inizio"] = 1,
            ["a - Fine"] = 3,
            ["b - Inizio"] = 4,
            ["b - Fine"] = 7,
            ["c - Inizio"] = 8,
            ["c - Fine"] = 9,
        }, cat.IndexLevelForPack);
        var c = cat.PackInfos[2].categoryInfos[0].LevelDatas;
        Assert.Equal(new[] { 1, 2 }, c.Select(l => l.PackLevelNumber));
        Assert.Equal(new[] { 8, 9 }, c.Select(l => l.GameLevelNumber));
        var b2 = cat.PackInfos[1].categoryInfos[2].LevelDatas;
        // The empty category keeps its index 1, so this one has index 2. Its first level is game
        // level 5, as 3 levels in pack a and 1 in b_0 come before it, and for the same reason it
        // is number 2 within its pack.
        Assert.Equal(new[] { (1, 2, 0, 5, 2, 1), (1, 2, 2, 7, 4, 3) },
            new[] { b2[0], b2[2] }.Select(l => (l.PackIndex, l.CategoryIndex, l.LevelIndex, l.GameLevelNumber, l.PackLevelNumber, l.CategoryLevelNumber)));
        // Building counts and numbers the levels but leaves each one unloaded.
        Assert.All(cat.PackInfos.SelectMany(p => p.categoryInfos).SelectMany(x => x.LevelDatas), l => Assert.False(l.isLoaded));
        Assert.Equal(9, cat.LevelCount);
    }

    [Fact]
    public void EmptyPackGetsFineOneBelowInizio()
    {
        var cat = Catalogue.Build(new List<PackInfo> { Pack("a", 2), Pack("empty"), Pack("z", 1) });
        // The empty pack starts at the next free number, 3, and ends at 2, so end - start + 1
        // gives 0 levels. It uses up no number, and z starts at 3 as well.
        Assert.Equal((3, 2), cat.PackRange("empty"));
        Assert.Equal((3, 3), cat.PackRange("z"));
    }

    /// <summary>
    /// Pack ranges are looked up by name, so a repeated name would leave two ranges under one key.
    /// The message has to quote the name.
    /// </summary>
    [Fact]
    public void DuplicatePackNameIsRefused()
    {
        var e = Assert.Throws<CatalogueException>(() => Catalogue.Build(new List<PackInfo> { Pack("a", 1), Pack("b", 1), Pack("a", 2) }));
        Assert.Contains("\"a\"", e.Message);
    }

    [Theory]
    [InlineData(1, 0, 0, 1)]      // within a category
    [InlineData(2, 0, 1, 0)]      // last of a category → next category
    [InlineData(3, 1, 0, 0)]      // last of pack a → first category of pack b
    [InlineData(4, 1, 1, 0)]      // into b's empty category: it is not skipped
    [InlineData(7, 2, 0, 0)]      // last of pack b → pack c
    [InlineData(9, -1, -1, -1)]   // last level of the catalogue
    public void NextLevel(int fromGameLevel, int pack, int category, int level)
    {
        var cat = Sample();
        // True does not promise a level at the returned place. From level 4 the answer is category
        // 1, index 0 of pack b, which is empty, and GetLevelData gives null there. The -1 row
        // means that no next level exists, and the out values are then left unchecked.
        bool found = cat.GetNextLevel(cat.FindLevel(fromGameLevel)!, out int p, out int c, out int i);
        Assert.Equal(pack >= 0, found);
        if (found)
            Assert.Equal((pack, category, level), (p, c, i));
    }

    [Fact]
    public void FindLevelSkipsEmptyCategories()
    {
        var cat = Sample();
        var level = cat.FindLevel(5)!;
        Assert.Same(cat.PackInfos[1].categoryInfos[2], level.categoryInfo);
        Assert.Equal(0, level.levelData.LevelIndex);
        // Game numbers run from 1 to 9 here, so 10 and 0 both fall outside and give null instead
        // of an exception.
        Assert.Null(cat.FindLevel(10));
        Assert.Null(cat.FindLevel(0));
    }

    [Fact]
    public void LocksAndCompletionFollowProgress()
    {
        var cat = Sample();
        var a = cat.PackInfos[0];
        var b = cat.PackInfos[1];
        // Only for numbers from 1 to 9; outside them FindLevel gives null and this throws.
        LevelData L(int n) => cat.FindLevel(n)!.levelData;

        Assert.False(Catalogue.IsLevelLocked(L(1), 0));
        Assert.True(Catalogue.IsLevelLocked(L(2), 0));
        Assert.False(Catalogue.IsPackLocked(a, 0));
        Assert.False(Catalogue.IsCategoryCompleted(a.categoryInfos[0], 0));

        Assert.True(Catalogue.IsCategoryCompleted(a.categoryInfos[0], 2));
        Assert.False(Catalogue.IsPackCompleted(a, 2));
        Assert.True(Catalogue.IsPackCompleted(a, 3));
        // Pack b begins at level 4, so it opens exactly when level 3 is completed.
        Assert.True(Catalogue.IsPackLocked(b, 2));
        Assert.False(Catalogue.IsPackLocked(b, 3));
        Assert.True(Catalogue.IsLevelCompleted(L(3), 5));
        // A level is completed up to the progress number and open one beyond it: with progress 5,
        // level 6 can be played and level 7 is locked.
        Assert.False(Catalogue.IsLevelLocked(L(6), 5));
        Assert.True(Catalogue.IsLevelLocked(L(7), 5));

        // An empty category is open from the start, yet does not count as completed however far
        // the progress goes.
        var empty = b.categoryInfos[1];
        Assert.False(Catalogue.IsCategoryLocked(empty, 0));
        Assert.False(Catalogue.IsCategoryCompleted(empty, 100));

        Assert.False(cat.IsLastLevelInGameCompleted(8));
        Assert.True(cat.IsLastLevelInGameCompleted(9));
        Assert.True(cat.IsLastLevel(L(9)));
        Assert.False(cat.IsLastLevel(L(8)));
        // Level 3 ends its pack but not the catalogue, so it is not the last level.
        Assert.False(cat.IsLastLevel(L(3)));
    }

    [Fact]
    public void GetLevelDataIsNothingPastTheEnd()
    {
        var cat = Sample();
        Assert.Equal(5, cat.GetLevelData(1, 2, 0)!.GameLevelNumber);
        // Each index is tried just past its end: pack 3 of 3, category 3 of 3, any level of an
        // empty category, and level 2 of a category with 2 levels.
        Assert.Null(cat.GetLevelData(3, 0, 0));
        Assert.Null(cat.GetLevelData(1, 3, 0));
        Assert.Null(cat.GetLevelData(1, 1, 0));
        Assert.Null(cat.GetLevelData(0, 0, 2));
    }

    [Fact]
    public void DamagedLevelFileGivesAnEmptyCategoryAndOneError()
    {
        var log = new TestLog();
        var pack = Pack("a", 2);
        // Three kinds of bad content follow: JSON that is cut off, a quiz entry that is an object
        // instead of an array, and a file without a quiz entry.
        pack.categoryInfos.Add(new CategoryInfo { displayName = "bad", levelFiles = new TextResource("bad.json", "{\"quiz\":[{") });
        pack.categoryInfos.Add(new CategoryInfo { displayName = "odd", levelFiles = new TextResource("odd.json", "{\"quiz\":{}}") });
        pack.categoryInfos.Add(new CategoryInfo { displayName = "none", levelFiles = new TextResource("none.json", "{\"other\":1}") });
        string missing = Path.Combine(Path.GetTempPath(), "risultato-no-such-folder-" + Guid.NewGuid().ToString("N"), "gone.json");
        // The same log goes to TextFile and to Build, so errors from reading and from parsing are
        // counted together.
        pack.categoryInfos.Add(new CategoryInfo { displayName = "gone", levelFiles = ShippedFiles.TextFile("gone.json", missing, log) });
        var cat = Catalogue.Build(new List<PackInfo> { pack, Pack("b", 1) }, log);
        Assert.Equal(new[] { 2, 0, 0, 0, 0 }, pack.categoryInfos.Select(c => c.LevelDatas.Count));
        // One error per fault: a missing file says it could not be read, and not also that it is no JSON.
        Assert.Equal(3, log.Errors);
        Assert.Contains(log.Lines, l => l.message.Contains("bad.json"));
        Assert.Contains(log.Lines, l => l.message.Contains("odd.json"));
        Assert.Single(log.Lines, l => l.message.Contains("gone.json") && l.message.Contains("could not be read"));
        // Game level 3 is the first of pack b: the damaged categories take no numbers after pack
        // a's two good levels, and the packs behind them are still built.
        Assert.Equal(3, cat.FindLevel(3)!.levelData.GameLevelNumber);
    }
}
