using Risultato.Contract;
using Risultato.Rulebook;

namespace Risultato.Server.Services;

/// <summary>
/// What the game's rules can award, so that a submission beyond it is refused. A level pays once, on its
/// first completion: round(√n) × (number tokens) + round(40 ÷ seconds taken). With 496 levels and at most 7
/// number tokens the base is at most round(√496) × 7 = 154. Answering takes a drag across three tokens,
/// which no one does in less than 0.1 s (a bonus of 400), and the level-complete popup waits 0.6 s before
/// the next level can start, so levels pay at most (154 + 400) ÷ 0.7 s ≈ 791 points a second: the rate
/// allowed is 800. One level finished in a single frame at 60 frames a second pays 154 + 2,400, so 2,600
/// more are allowed whatever the time. A timed run pays 20 quizzes' worth at most (50 × 20 = 1,000 on the
/// last pack) and lasts at least 61 s, well inside that rate. The total is the game's 32-bit counter.
/// <para>
/// The rule holds between any two of a player's best totals, not only the last two, or many small jumps
/// would add up past it: for every earlier best (t₀, p₀), p − p₀ ≤ 2,600 + 800 × (t − t₀). That is
/// p × 1000 − 800 × t_ms ≤ 2,600,000 + min over earlier bests of (p₀ × 1000 − 800 × t₀_ms), so one stored
/// number, the pace (that minimum), carries the whole history.
/// </para>
/// </summary>
public static class Plausibility
{
    public const long PointsPerSecond = 800;
    public const long PointsAtOnce = 2600;
    public const long MaxTotal = int.MaxValue;

    public static long Pace(long total, long atMs) => total * 1000 - PointsPerSecond * atMs;

    /// <summary>Why the total cannot be right (null when it can), and the pace after it.</summary>
    public static (string? Refusal, long? Pace) CheckTotal(long total, long? best, long? pace, long nowMs)
    {
        if (total < 0) return ("A points total cannot be negative.", pace);
        if (total > MaxTotal) return ($"A points total cannot exceed {MaxTotal}.", pace);
        if (best is null) return (null, Pace(total, nowMs));
        if (total <= best) return (null, pace);
        long floor = pace ?? Pace(best.Value, nowMs);
        long here = Pace(total, nowMs);
        if (here > PointsAtOnce * 1000 + floor)
            return ($"The total rose faster than the game awards points (at most {PointsAtOnce} at once and {PointsPerSecond} a second).", pace);
        return (null, Math.Min(floor, here));
    }

    public static string? CheckChallenge(int pack, long score)
    {
        long value = Rules.ChallengeBase(pack), max = (long)Rules.QuizzesPerRun * value;
        if (score < 0) return "A run's score cannot be negative.";
        if (score > max) return $"A run of pack {pack} scores at most {max} ({Rules.QuizzesPerRun} quizzes of {value}).";
        if (score % value != 0) return $"A run of pack {pack} scores a multiple of {value}.";
        return null;
    }

    public static string? CheckDaily(DateOnly day, DateTimeOffset now, long score)
    {
        if (score < 0) return "A daily score cannot be negative.";
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        // One day either side, for players whose day is not the UTC one.
        if (day < today.AddDays(-1) || day > today.AddDays(1)) return "That day's board is closed.";
        return null;
    }
}
