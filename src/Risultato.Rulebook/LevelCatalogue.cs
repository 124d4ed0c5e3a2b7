namespace Risultato.Rulebook;

/// <summary>One level of the catalogue: its game level number, where it sits and its quiz.</summary>
public sealed record CatalogueLevel(int Number, int PackIndex, int CategoryIndex, int LevelIndex, QuizData Quiz);

/// <summary>
/// The numbered catalogue as the rules see it: every level of <see cref="CatalogueLayout"/> in play order,
/// numbered from 1 across packs and categories exactly as the game numbers them, each with its quiz.
/// The caller supplies the level files' texts (the library reads no files); a file it cannot supply, or
/// one <see cref="LevelFile"/> finds unusable, holds no levels, as in the game. Built once, then read-only.
/// </summary>
public sealed class LevelCatalogue
{
    private readonly CatalogueLevel[] levels;
    private readonly (int first, int last)[] packRanges;

    private LevelCatalogue(CatalogueLevel[] levels, (int, int)[] packRanges)
    {
        this.levels = levels;
        this.packRanges = packRanges;
    }

    /// <summary>Number of levels (the last game level number).</summary>
    public int LevelCount => levels.Length;

    /// <summary>
    /// Reads the catalogue. <paramref name="levelFileText"/> gives a level file's text by its name
    /// ("principiante_primi_passi.json"), or null when it has none; <paramref name="onError"/> hears why a
    /// file holds no levels.
    /// </summary>
    public static LevelCatalogue Read(Func<string, string?> levelFileText, Action<string>? onError = null)
    {
        var list = new List<CatalogueLevel>();
        var packs = CatalogueLayout.Packs;
        var ranges = new (int, int)[packs.Count];
        for (int p = 0; p < packs.Count; p++)
        {
            int first = list.Count + 1;
            var categories = packs[p].categories;
            for (int c = 0; c < categories.Count; c++)
            {
                string file = categories[c].levelFile;
                string? text = levelFileText(file);
                if (text == null)
                {
                    onError?.Invoke($"Level file {file} is missing.");
                    continue;
                }
                var quizzes = LevelFile.Read(text, out string error);
                if (quizzes == null)
                {
                    onError?.Invoke($"Level file {file} has no levels: {error}");
                    continue;
                }
                for (int i = 0; i < quizzes.Count; i++)
                    list.Add(new CatalogueLevel(list.Count + 1, p, c, i, quizzes[i]));
            }
            ranges[p] = (first, list.Count);
        }
        return new LevelCatalogue(list.ToArray(), ranges);
    }

    /// <summary>The level with this game level number, or null outside 1..<see cref="LevelCount"/>.</summary>
    public CatalogueLevel? Level(int number) => number >= 1 && number <= levels.Length ? levels[number - 1] : null;

    /// <summary>The first and last game level numbers of pack <paramref name="packIndex"/> ((0, 0) for an unknown pack; last &lt; first for an empty one).</summary>
    public (int first, int last) PackRange(int packIndex) =>
        packIndex >= 0 && packIndex < packRanges.Length ? packRanges[packIndex] : (0, 0);
}
