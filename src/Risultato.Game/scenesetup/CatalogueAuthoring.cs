using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Platform;

namespace Risultato.Game.SceneSetup;

/// <summary>One category as authored: its title key, its coin reward and its level file.</summary>
public sealed record CategoryAuthoring(string displayName, int coinsAwarded, string levelFile);

/// <summary>One pack as authored: name (also a localization key), colours, challenge length, categories.</summary>
public sealed record PackAuthoring(string packName, Color color, Color colorWheel, int timerSfide, IReadOnlyList<CategoryAuthoring> categories);

/// <summary>
/// The shipped catalogue: which packs and categories exist, in play order, and which level file
/// each category reads. The level files themselves are made by the level tool. Pack backgrounds
/// are pictures and are attached by the scene after <see cref="BuildPackInfos"/>.
/// </summary>
public static class CatalogueAuthoring
{
    /// <summary>Level files live here, relative to the program's directory.</summary>
    public const string LevelsDirectory = "content/levels";

    public static IReadOnlyList<PackAuthoring> Packs { get; } = new[]
    {
        Pack("principiante", 0x2E9E5B, 60,
            ("primi_passi", 5), ("addizioni", 6), ("sottrazioni", 7), ("tabelline", 8)),
        Pack("facile", 0x2F6FD0, 75,
            ("somme_grandi", 7), ("differenze", 8), ("prodotti", 9), ("divisioni", 10)),
        Pack("medio", 0xE07A1F, 90,
            ("quattro_operazioni", 9), ("scegli_operatore", 10), ("numeri_grandi", 11), ("calcolo_misto", 12)),
        Pack("difficile", 0xB03A6E, 105,
            ("potenze", 11), ("radici", 12), ("negativi", 13), ("tutto_insieme", 14)),
        Pack("avanzato", 0x5B2A9E, 120,
            ("1livello", 13), ("2livello", 14), ("3livello", 15)),
    };

    /// <summary>Challenge seconds per pack, indexed like the pack list.</summary>
    public static int[] TimerSfide()
    {
        var timers = new int[Packs.Count];
        for (int i = 0; i < timers.Length; i++) timers[i] = Packs[i].timerSfide;
        return timers;
    }

    /// <summary>The level file name of a category: pack and category joined, e.g. "principiante_primi_passi.json".</summary>
    public static string LevelFileName(string packName, string displayName) => packName + "_" + displayName + ".json";

    /// <summary>
    /// The catalogue records for the game, each category's level file read lazily from
    /// <paramref name="levelsDirectory"/>.
    /// </summary>
    public static List<PackInfo> BuildPackInfos(string levelsDirectory, ILog? log = null) =>
        BuildPackInfos(new DirectoryAssetSource(levelsDirectory), "", log);

    /// <summary>The catalogue records, each level file read lazily from the assets' <paramref name="folder"/> ("levels").</summary>
    public static List<PackInfo> BuildPackInfos(IAssetSource assets, string folder, ILog? log = null)
    {
        var packs = new List<PackInfo>(Packs.Count);
        foreach (var authored in Packs)
        {
            var pack = new PackInfo { packName = authored.packName, color = authored.color, colorWheel = authored.colorWheel };
            foreach (var c in authored.categories)
            {
                pack.categoryInfos.Add(new CategoryInfo
                {
                    displayName = c.displayName,
                    coinsAwarded = c.coinsAwarded,
                    levelFiles = TextResource.FromAsset(c.levelFile, assets, folder.Length > 0 ? folder + "/" + c.levelFile : c.levelFile, log),
                });
            }
            packs.Add(pack);
        }
        return packs;
    }

    /// <summary>The shipped level directory beside the running program.</summary>
    public static string DefaultLevelsDirectory() => Path.Combine(AppContext.BaseDirectory, LevelsDirectory);

    private static PackAuthoring Pack(string name, uint rgb, int seconds, params (string name, int coins)[] categories)
    {
        var color = Color.FromHex(rgb);
        // The wheel's disc is a light tint of the pack colour, so white tokens on the pack colour stay readable above it.
        var wheel = Color.Lerp(color, Color.White, 0.72f);
        var list = new CategoryAuthoring[categories.Length];
        for (int i = 0; i < categories.Length; i++)
            list[i] = new CategoryAuthoring(categories[i].name, categories[i].coins, LevelFileName(name, categories[i].name));
        return new PackAuthoring(name, color, wheel, seconds, list);
    }
}
