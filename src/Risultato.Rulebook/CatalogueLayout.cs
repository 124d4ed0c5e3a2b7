namespace Risultato.Rulebook;

/// <summary>One category as authored: its title key, its coin reward and its level file.</summary>
public sealed record CategoryAuthoring(string displayName, int coinsAwarded, string levelFile);

/// <summary>One pack as authored: its name (also a localization key), its challenge length in seconds and its categories.</summary>
public sealed record PackLayout(string packName, int timerSfide, IReadOnlyList<CategoryAuthoring> categories);

/// <summary>
/// The shipped catalogue's shape: which packs and categories exist, in play order, and which level file
/// each category reads. The level files themselves are made by the level generator; the game adds each
/// pack's colours and pictures.
/// </summary>
public static class CatalogueLayout
{
    public static IReadOnlyList<PackLayout> Packs { get; } = new[]
    {
        Pack("principiante", 60, ("primi_passi", 5), ("addizioni", 6), ("sottrazioni", 7), ("tabelline", 8)),
        Pack("facile", 75, ("somme_grandi", 7), ("differenze", 8), ("prodotti", 9), ("divisioni", 10)),
        Pack("medio", 90, ("quattro_operazioni", 9), ("scegli_operatore", 10), ("numeri_grandi", 11), ("calcolo_misto", 12)),
        Pack("difficile", 105, ("potenze", 11), ("radici", 12), ("negativi", 13), ("tutto_insieme", 14)),
        Pack("avanzato", 120, ("1livello", 13), ("2livello", 14), ("3livello", 15)),
    };

    /// <summary>The level file name of a category: pack and category joined, e.g. "principiante_primi_passi.json".</summary>
    public static string LevelFileName(string packName, string displayName) => packName + "_" + displayName + ".json";

    /// <summary>Challenge seconds per pack, indexed like the pack list.</summary>
    public static int[] TimerSfide()
    {
        var timers = new int[Packs.Count];
        for (int i = 0; i < timers.Length; i++) timers[i] = Packs[i].timerSfide;
        return timers;
    }

    private static PackLayout Pack(string name, int seconds, params (string name, int coins)[] categories)
    {
        var list = new CategoryAuthoring[categories.Length];
        for (int i = 0; i < categories.Length; i++)
            list[i] = new CategoryAuthoring(categories[i].name, categories[i].coins, LevelFileName(name, categories[i].name));
        return new PackLayout(name, seconds, list);
    }
}
