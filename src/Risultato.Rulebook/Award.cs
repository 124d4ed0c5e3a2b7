namespace Risultato.Rulebook;

/// <summary>
/// What completing a level or ending a timed run pays, with the totals before and after each payment (the
/// level-complete popup counts from one to the other). Pure: the caller hands over the player's totals and
/// what happened, applies <see cref="PointsAfter"/> and <see cref="CoinsAfter"/>, and shows the rest.
/// Every sum is saturated (<see cref="Rules.AddSaturated"/>): a total never wraps round.
/// </summary>
public readonly record struct Award(
    int PointsBefore,
    int PointsAwarded,
    int TimeBonus,
    int PointsAfter,
    int PrizeCoins,
    int CoinsBeforePrize,
    int CoinsAfterPrize,
    int PreviewBonus,
    int CoinsBeforeBonus,
    int CoinsAfterBonus,
    int CoinsAfter)
{
    /// <summary>The coins a first completion earns when the answer was found without the preview.</summary>
    public const int PreviewOffBonus = 2;

    /// <summary>
    /// A level completed. A first completion pays its base points and the time bonus of
    /// <paramref name="seconds"/>; if it completed its category, the category's coins times the multiplier;
    /// played without the preview, <see cref="PreviewOffBonus"/> coins. A level completed before pays nothing.
    /// </summary>
    public static Award ForLevel(int points, int coins, bool firstCompletion, int basePoints, float seconds,
        bool completesCategory, int categoryCoins, int coinsMultiplier, bool previewOn)
    {
        if (!firstCompletion) return Nothing(points, coins);
        int timeBonus = Rules.TimeBonus(seconds);
        int awarded = basePoints + timeBonus;
        int prize = 0, prizeBefore = 0, prizeAfter = 0;
        if (completesCategory)
        {
            prize = categoryCoins;
            (prizeBefore, prizeAfter) = Pay(coins, (long)coinsMultiplier * categoryCoins);
            coins = prizeAfter;
        }
        int bonus = 0, bonusBefore = 0, bonusAfter = 0;
        if (!previewOn)
        {
            bonus = PreviewOffBonus;
            (bonusBefore, bonusAfter) = Pay(coins, PreviewOffBonus);
            coins = bonusAfter;
        }
        return new Award(points, awarded, timeBonus, Rules.AddSaturated(points, awarded), prize, prizeBefore, prizeAfter,
            bonus, bonusBefore, bonusAfter, coins);
    }

    /// <summary>
    /// A timed run of pack <paramref name="packIndex"/> ended with <paramref name="quizzesSolved"/> quizzes solved:
    /// its points (<see cref="Rules.RunPoints"/>) and, for a full run, the pack's base value in coins times the multiplier.
    /// </summary>
    public static Award ForRun(int points, int coins, int packIndex, int quizzesSolved, int coinsMultiplier)
    {
        int awarded = Rules.RunPoints(packIndex, quizzesSolved);
        int prize = 0, prizeBefore = 0, prizeAfter = 0;
        if (quizzesSolved >= Rules.QuizzesPerRun)
        {
            prize = Rules.ChallengeBase(packIndex);
            (prizeBefore, prizeAfter) = Pay(coins, (long)coinsMultiplier * prize);
            coins = prizeAfter;
        }
        return new Award(points, awarded, 0, Rules.AddSaturated(points, awarded), prize, prizeBefore, prizeAfter, 0, 0, 0, coins);
    }

    private static Award Nothing(int points, int coins) => new(points, 0, 0, points, 0, 0, 0, 0, 0, 0, coins);

    /// <summary>The coin total before a payment and after it.</summary>
    private static (int Before, int After) Pay(int coins, long amount) => (coins, Rules.AddSaturated(coins, amount));
}
