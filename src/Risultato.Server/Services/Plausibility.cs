using Risultato.Contract;
using Risultato.Rulebook;

namespace Risultato.Server.Services;

/// <summary>
/// What a claimed challenge or daily score can be: a timed run pays 20 quizzes' worth at most, in whole
/// quizzes of its pack; a daily board takes the UTC day before, of and after. Levels are not claimed: the
/// server pays them from completions.
/// </summary>
public static class Plausibility
{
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
