namespace Risultato.Game.Game;

/// <summary>
/// The level-complete popup's in-data by name. The popup contract carries it as an array of
/// <see cref="Count"/> cells, and which meaning cells 7 and 8 have depends on the mode the popup is
/// shown in (the mode is not in the array: the popup reads it from the game controller):
///
/// | cell | levels mode                            | timed challenge              |
/// |------|----------------------------------------|------------------------------|
/// | 0    | <see cref="Level"/>: the level completed | the quiz on screen at the end |
/// | 1    | <see cref="AlreadyCompleted"/>         | false                        |
/// | 2    | <see cref="PointsBefore"/>             | the same                     |
/// | 3    | <see cref="PointsAwarded"/> (base + time bonus) | points for the run  |
/// | 4    | <see cref="PrizeCoins"/>: the category's reward | the run's prize     |
/// | 5, 6 | <see cref="CoinsBeforePrize"/>, <see cref="CoinsAfterPrize"/> | the same |
/// | 7    | <see cref="PreviewBonus"/>             | <see cref="QuizzesSolved"/>  |
/// | 8    | <see cref="CoinsBeforeBonus"/>         | <see cref="QuizzesNeeded"/>  |
/// | 9    | <see cref="CoinsAfterBonus"/>          | 0                            |
/// | 10   | <see cref="TimerText"/>                | the same                     |
/// | 11   | <see cref="TimeBonus"/>                | 0                            |
/// | 12   | <see cref="IsLastLevel"/>              | <see cref="LocalOnly"/>      |
///
/// A cell of the wrong type or missing reads as 0, false, empty text or no level.
/// </summary>
public sealed record LevelCompleteCells
{
    public const int Count = 13;

    /// <summary>Which column cells 7 and 8 belong to.</summary>
    public bool Challenge { get; init; }

    public ActiveLevel? Level { get; init; }
    public bool AlreadyCompleted { get; init; }
    public int PointsBefore { get; init; }
    public int PointsAwarded { get; init; }
    public int PrizeCoins { get; init; }
    public int CoinsBeforePrize { get; init; }
    public int CoinsAfterPrize { get; init; }

    /// <summary>The preview-off bonus (levels mode).</summary>
    public int PreviewBonus { get; init; }
    public int CoinsBeforeBonus { get; init; }
    public int CoinsAfterBonus { get; init; }

    /// <summary>Quizzes solved in the run and quizzes needed to win it (timed challenge).</summary>
    public int QuizzesSolved { get; init; }
    public int QuizzesNeeded { get; init; }

    public string TimerText { get; init; } = "";
    public int TimeBonus { get; init; }
    public bool IsLastLevel { get; init; }

    /// <summary>The run was the game's own, not one the server issued: it counts on this computer only (timed challenge, signed in to a server).</summary>
    public bool LocalOnly { get; init; }

    /// <summary>The figures of an award, before and after each payment; the caller adds the level and the mode.</summary>
    public static LevelCompleteCells Of(Award award) => new()
    {
        PointsBefore = award.PointsBefore,
        PointsAwarded = award.PointsAwarded,
        PrizeCoins = award.PrizeCoins,
        CoinsBeforePrize = award.CoinsBeforePrize,
        CoinsAfterPrize = award.CoinsAfterPrize,
        PreviewBonus = award.PreviewBonus,
        CoinsBeforeBonus = award.CoinsBeforeBonus,
        CoinsAfterBonus = award.CoinsAfterBonus,
        TimeBonus = award.TimeBonus,
    };

    public object?[] ToCells() => new object?[]
    {
        Level, AlreadyCompleted, PointsBefore, PointsAwarded, PrizeCoins, CoinsBeforePrize, CoinsAfterPrize,
        Challenge ? QuizzesSolved : PreviewBonus,
        Challenge ? QuizzesNeeded : CoinsBeforeBonus,
        CoinsAfterBonus, TimerText, TimeBonus, Challenge ? LocalOnly : IsLastLevel,
    };

    /// <summary>Reads the cells as the column of <paramref name="challenge"/>'s mode says.</summary>
    public static LevelCompleteCells FromCells(object?[]? cells, bool challenge)
    {
        var d = cells ?? Array.Empty<object?>();
        int cell7 = Int(d, 7), cell8 = Int(d, 8);
        return new LevelCompleteCells
        {
            Challenge = challenge,
            Level = d.Length > 0 ? d[0] as ActiveLevel : null,
            AlreadyCompleted = Bool(d, 1),
            PointsBefore = Int(d, 2),
            PointsAwarded = Int(d, 3),
            PrizeCoins = Int(d, 4),
            CoinsBeforePrize = Int(d, 5),
            CoinsAfterPrize = Int(d, 6),
            PreviewBonus = challenge ? 0 : cell7,
            CoinsBeforeBonus = challenge ? 0 : cell8,
            QuizzesSolved = challenge ? cell7 : 0,
            QuizzesNeeded = challenge ? cell8 : 0,
            CoinsAfterBonus = Int(d, 9),
            TimerText = d.Length > 10 && d[10] is string timer ? timer : "",
            TimeBonus = Int(d, 11),
            IsLastLevel = !challenge && Bool(d, 12),
            LocalOnly = challenge && Bool(d, 12),
        };
    }

    private static int Int(object?[] d, int i) => i < d.Length && d[i] is int v ? v : 0;

    private static bool Bool(object?[] d, int i) => i < d.Length && d[i] is bool v && v;
}
