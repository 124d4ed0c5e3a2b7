using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Rulebook;

namespace Risultato.Game.SceneSetup;

/// <summary>One pack as authored: name (also a localization key), colours, challenge length, categories.</summary>
public sealed record PackAuthoring(string packName, Color color, Color colorWheel, int timerSfide, IReadOnlyList<CategoryAuthoring> categories);

/// <summary>
/// The shipped catalogue as the game shows it: the rules' <see cref="CatalogueLayout"/> (packs, categories
/// and their level files, in play order) with each pack's colours. Pack backgrounds are pictures and are
/// attached by the scene after <see cref="BuildPackInfos"/>.
/// </summary>
public static class CatalogueAuthoring
{
    /// <summary>Level files live here, relative to the program's directory.</summary>
    public const string LevelsDirectory = "content/levels";

    public static IReadOnlyList<PackAuthoring> Packs { get; } = new[]
    {
        // White text on each (the level tiles, the expression panel) keeps 4.5:1, also for dichromats.
        Pack(0, 0x1E7A44), Pack(1, 0x2A66C0), Pack(2, 0xAD4F00), Pack(3, 0xB03A6E), Pack(4, 0x5B2A9E),
    };

    /// <summary>Challenge seconds per pack, indexed like the pack list.</summary>
    public static int[] TimerSfide() => CatalogueLayout.TimerSfide();

    /// <summary>The level file name of a category: pack and category joined, e.g. "principiante_primi_passi.json".</summary>
    public static string LevelFileName(string packName, string displayName) => CatalogueLayout.LevelFileName(packName, displayName);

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

    private static PackAuthoring Pack(int index, uint rgb)
    {
        var layout = CatalogueLayout.Packs[index];
        var color = Color.FromHex(rgb);
        // The wheel's disc is a light tint of the pack colour, so white tokens on the pack colour stay readable above it.
        var wheel = Color.Lerp(color, Color.White, 0.72f);
        return new PackAuthoring(layout.packName, color, wheel, layout.timerSfide, layout.categories);
    }
}
