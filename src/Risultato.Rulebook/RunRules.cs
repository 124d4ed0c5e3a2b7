namespace Risultato.Rulebook;

/// <summary>
/// The timed run and the daily puzzle as both sides count them: which quizzes a run plays (drawn from its
/// seed, so the game and the server see the same list), how late an answer may arrive, and what the daily
/// puzzle's result is. Pure: the caller supplies the seed, the pack's levels and the clock's readings.
/// </summary>
public static class RunRules
{
    /// <summary>
    /// How long after a run's last second the server still counts an answer sent in time: the game's countdown
    /// ends on the tick after 0 (one second more), and an answer travels the network after it was made.
    /// </summary>
    public const int GraceMilliseconds = 5000;

    /// <summary>The points one hint adds to the daily puzzle's time, in milliseconds.</summary>
    public const int DailyHintMilliseconds = 10_000;

    /// <summary>The longest daily result a board ranks: a day. The board's score is this less the result.</summary>
    public const long DailyCeilingMilliseconds = 24L * 60 * 60 * 1000;

    /// <summary>
    /// The quizzes of a run of a pack whose levels are <paramref name="first"/> to <paramref name="last"/>
    /// (game level numbers, both included): <see cref="Rules.QuizzesPerRun"/> different levels in play order,
    /// never the pack's last one (fewer when the pack has fewer; a pack of one level plays that one), from
    /// <paramref name="seed"/>.
    /// </summary>
    public static int[] Draw(ulong seed, int first, int last)
    {
        int count = last - first; // the last level is never drawn
        if (count <= 0) return last == first ? [first] : [];
        var pool = new int[count];
        for (int i = 0; i < count; i++) pool[i] = first + i;
        var random = new LevelRandom(seed);
        int n = Math.Min(Rules.QuizzesPerRun, count);
        // The first n places of a Fisher–Yates shuffle from the front.
        for (int i = 0; i < n; i++)
        {
            int j = random.Next(i, count);
            (pool[i], pool[j]) = (pool[j], pool[i]);
        }
        return pool[..n];
    }

    /// <summary>Milliseconds a run of <paramref name="seconds"/> takes answers, counted from its start: its length and the grace.</summary>
    public static long AnswerWindowMilliseconds(int seconds) => seconds * 1000L + GraceMilliseconds;

    /// <summary>
    /// The game screen's slide in, in seconds: the one fixed pause of the daily puzzle, before its first quiz,
    /// that the game's stopwatch does not count (the quizzes then follow one another at once).
    /// </summary>
    public const float ScreenSlideSeconds = 0.25f;

    /// <summary>The fixed pauses of the daily puzzle in milliseconds, taken off the time the server measures.</summary>
    public const int DailyPauseMilliseconds = (int)(ScreenSlideSeconds * 1000);

    /// <summary>The daily puzzle's result: the measured milliseconds less the pauses, plus 10 s a hint, never below 0.</summary>
    public static long DailyResultMilliseconds(long measuredMilliseconds, long pauseMilliseconds, int hints) =>
        Math.Max(0, measuredMilliseconds - pauseMilliseconds) + (long)Math.Max(0, hints) * DailyHintMilliseconds;

    /// <summary>A daily result as a board's score (higher first): the ceiling less the result, never below 0.</summary>
    public static long DailyScore(long resultMilliseconds) => Math.Max(0, DailyCeilingMilliseconds - resultMilliseconds);
}
