using System.Globalization;

namespace Risultato.Rulebook;

/// <summary>One quiz of a day's puzzle and the pack and category whose recipe made it (and whose wheel plays it).</summary>
public sealed record DailyQuiz(int PackIndex, string PackName, string Category, GeneratedQuiz Quiz);

/// <summary>
/// The daily puzzle: five quizzes made by the level generator's own recipes from a seed derived from
/// the date (UTC), one from each pack in catalogue order, so the day rises from the beginners' pack
/// to the advanced one. The same date gives the same five quizzes on every machine and every run.
/// Making them solves many candidates: call <see cref="ForDate"/> off the game thread.
/// </summary>
public sealed class DailyPuzzle
{
    public const int QuizCount = 5;

    private DailyPuzzle(DateOnly date, IReadOnlyList<DailyQuiz> quizzes)
    {
        Date = date;
        Quizzes = quizzes;
    }

    public DateOnly Date { get; }

    /// <summary>The date as the puzzle is named: 2026-12-24.</summary>
    public string DateText => DateKey(Date);

    public IReadOnlyList<DailyQuiz> Quizzes { get; }

    public static string DateKey(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Reads "2026-12-24"; false for anything else.</summary>
    public static bool TryParseDate(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The UTC date of a wall-clock reading in milliseconds since 1970.</summary>
    public static DateOnly UtcDate(double unixMilliseconds) =>
        DateOnly.FromDateTime(DateTime.UnixEpoch.AddMilliseconds(unixMilliseconds));

    /// <summary>The day's seed: the shipped catalogue's seed mixed with the date's number yyyymmdd.</summary>
    public static ulong SeedOf(DateOnly date)
    {
        ulong day = (ulong)(date.Year * 10000 + date.Month * 100 + date.Day);
        return new LevelRandom(LevelGenerator.ShippedSeed ^ (day * 0x9E3779B97F4A7C15UL)).NextUInt64();
    }

    public static DailyPuzzle ForDate(DateOnly date)
    {
        var random = new LevelRandom(SeedOf(date));
        var solver = new Solver();
        var used = new HashSet<string>(StringComparer.Ordinal);
        var packs = CatalogueLayout.Packs;
        var quizzes = new List<DailyQuiz>(QuizCount);
        for (int i = 0; i < QuizCount; i++)
        {
            int packIndex = i * packs.Count / QuizCount;
            var pack = packs[packIndex];
            var category = pack.categories[random.Next(0, pack.categories.Count)];
            // The middle and hard ends of the recipe: a daily quiz is never the first level of its category.
            int stage = random.Between(1, 2);
            var quiz = LevelGenerator.MakeOne(category.displayName, stage, random, solver, used);
            quizzes.Add(new DailyQuiz(packIndex, pack.packName, category.displayName, quiz));
        }
        return new DailyPuzzle(date, quizzes);
    }

    /// <summary>The five quizzes as a level file.</summary>
    public string ToLevelFile()
    {
        var list = new GeneratedQuiz[Quizzes.Count];
        for (int i = 0; i < list.Length; i++) list[i] = Quizzes[i].Quiz;
        return LevelGenerator.ToJson(list);
    }
}
