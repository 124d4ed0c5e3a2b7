using Risultato.Engine;

namespace Risultato.Game.Game;

/// <summary>
/// The numbered catalogue: the authored packs with every category's levels built and each
/// pack's first and last game level number indexed. Build it once at start-up with
/// <see cref="Build"/>; after that it never changes. Every query is a pure function of the
/// catalogue and the player's progress L (<c>lastCompletedLevelNumber</c>), so the controller
/// passes its current value on each call.
/// </summary>
public sealed class Catalogue
{
    public const string FirstSuffix = " - Inizio";
    public const string LastSuffix = " - Fine";

    private readonly List<PackInfo> packInfos;

    private Catalogue(List<PackInfo> packInfos, Dictionary<string, int> index)
    {
        this.packInfos = packInfos;
        IndexLevelForPack = index;
    }

    public IReadOnlyList<PackInfo> PackInfos => packInfos;

    /// <summary>packName + " - Inizio" / " - Fine" → game level number of the pack's first / last level.</summary>
    public Dictionary<string, int> IndexLevelForPack { get; }

    /// <summary>Number of levels in the whole catalogue (the last game level number).</summary>
    public int LevelCount { get; private set; }

    /// <summary>
    /// Numbers every level. Each level file is parsed once through a throw-away record only to
    /// count its quizzes; the records made here are not parsed. Throws
    /// <see cref="CatalogueException"/> when two packs share a name.
    /// </summary>
    public static Catalogue Build(List<PackInfo> packInfos, ILog? log = null)
    {
        var index = new Dictionary<string, int>();
        int game = 1;
        for (int p = 0; p < packInfos.Count; p++)
        {
            var pack = packInfos[p];
            if (index.ContainsKey(pack.packName + FirstSuffix))
                throw new CatalogueException($"Two packs are named \"{pack.packName}\"; pack names must be unique.");
            index[pack.packName + FirstSuffix] = game;
            int packCounter = 1;
            for (int c = 0; c < pack.categoryInfos.Count; c++)
            {
                var category = pack.categoryInfos[c];
                var levels = new List<LevelData>();
                category.LevelDatas = levels;
                string text = category.levelFiles?.Text ?? "";
                string name = category.levelFiles?.Name ?? "";
                // A file that could not be read has said so already; its empty text is not also "not valid JSON".
                int n = category.levelFiles?.ReadFailed == true ? 0 : new LevelData(text, name, log).Quiz.Count;
                for (int i = 0; i < n; i++)
                {
                    levels.Add(new LevelData(text, name, log)
                    {
                        PackIndex = p,
                        CategoryIndex = c,
                        LevelIndex = i,
                        GameLevelNumber = game + i,
                        PackLevelNumber = packCounter + i,
                        CategoryLevelNumber = i + 1,
                    });
                }
                game += n;
                packCounter += n;
            }
            index[pack.packName + LastSuffix] = game - 1;
        }
        return new Catalogue(packInfos, index) { LevelCount = game - 1 };
    }

    public LevelData? GetLevelData(int packIndex, int categoryIndex, int levelIndex)
    {
        if (packIndex < 0 || packIndex >= packInfos.Count) return null;
        var cats = packInfos[packIndex].categoryInfos;
        if (categoryIndex < 0 || categoryIndex >= cats.Count) return null;
        var levels = cats[categoryIndex].LevelDatas;
        if (levelIndex < 0 || levelIndex >= levels.Count) return null;
        return levels[levelIndex];
    }

    /// <summary>
    /// The place of the level after <paramref name="level"/>: the next level of its category, else
    /// level 0 of the next category (empty or not), else level 0 of the next pack's first category.
    /// False after the catalogue's last level.
    /// </summary>
    public bool GetNextLevel(ActiveLevel level, out int packIndex, out int categoryIndex, out int levelIndex)
    {
        packIndex = packInfos.IndexOf(level.packInfo);
        categoryIndex = packIndex < 0 ? -1 : level.packInfo.categoryInfos.IndexOf(level.categoryInfo);
        levelIndex = level.levelData.CategoryLevelNumber;
        if (packIndex < 0 || categoryIndex < 0)
        {
            packIndex = categoryIndex = levelIndex = 0;
            return false;
        }
        if (levelIndex < level.categoryInfo.LevelDatas.Count)
            return true;
        levelIndex = 0;
        categoryIndex++;
        // A pack without categories has no first category to move to, so the walk goes on to the next pack.
        while (categoryIndex >= packInfos[packIndex].categoryInfos.Count)
        {
            packIndex++;
            categoryIndex = 0;
            if (packIndex >= packInfos.Count)
            {
                packIndex = categoryIndex = 0;
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The level with this game level number, walking packs and categories in order and skipping
    /// categories without levels; nothing when the number is outside the catalogue.
    /// </summary>
    public ActiveLevel? FindLevel(int gameLevelNumber)
    {
        for (int p = 0; p < packInfos.Count; p++)
        {
            var pack = packInfos[p];
            for (int c = 0; c < pack.categoryInfos.Count; c++)
            {
                var levels = pack.categoryInfos[c].LevelDatas;
                if (levels.Count == 0) continue;
                if (levels[^1].GameLevelNumber >= gameLevelNumber)
                {
                    int i = gameLevelNumber - levels[0].GameLevelNumber;
                    return i >= 0 && i < levels.Count ? new ActiveLevel(pack, pack.categoryInfos[c], levels[i]) : null;
                }
            }
        }
        return null;
    }

    public static bool IsLevelLocked(LevelData level, int lastCompletedLevelNumber) =>
        level.GameLevelNumber > lastCompletedLevelNumber + 1;

    public static bool IsLevelCompleted(LevelData level, int lastCompletedLevelNumber) =>
        lastCompletedLevelNumber >= level.GameLevelNumber;

    public static bool IsCategoryLocked(CategoryInfo category, int lastCompletedLevelNumber) =>
        category.LevelDatas.Count > 0 && IsLevelLocked(category.LevelDatas[0], lastCompletedLevelNumber);

    public static bool IsCategoryCompleted(CategoryInfo category, int lastCompletedLevelNumber) =>
        category.LevelDatas.Count > 0 && lastCompletedLevelNumber >= category.LevelDatas[^1].GameLevelNumber;

    public static bool IsPackLocked(PackInfo pack, int lastCompletedLevelNumber) =>
        pack.categoryInfos.Count > 0 && IsCategoryLocked(pack.categoryInfos[0], lastCompletedLevelNumber);

    public static bool IsPackCompleted(PackInfo pack, int lastCompletedLevelNumber) =>
        pack.categoryInfos.Count > 0 && IsCategoryCompleted(pack.categoryInfos[^1], lastCompletedLevelNumber);

    public bool IsLastLevelInGameCompleted(int lastCompletedLevelNumber) =>
        packInfos.Count > 0 && IsPackCompleted(packInfos[^1], lastCompletedLevelNumber);

    /// <summary>True for the last level of the last category of the last pack.</summary>
    public bool IsLastLevel(LevelData level)
    {
        int p = packInfos.Count - 1;
        if (p < 0 || level.PackIndex != p) return false;
        var cats = packInfos[p].categoryInfos;
        if (level.CategoryIndex != cats.Count - 1) return false;
        return level.LevelIndex == cats[^1].LevelDatas.Count - 1;
    }

    /// <summary>The first and last game level numbers of a pack from the index (0 when the pack is unknown).</summary>
    public (int first, int last) PackRange(string packName)
    {
        IndexLevelForPack.TryGetValue(packName + FirstSuffix, out int first);
        IndexLevelForPack.TryGetValue(packName + LastSuffix, out int last);
        return (first, last);
    }
}
