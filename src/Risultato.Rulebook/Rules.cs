namespace Risultato.Rulebook;

/// <summary>
/// The small number rules of the game: points for a level, the time bonus, the stopwatch text,
/// the challenge's base value and a run's points, the popup's progress mapping and the coin counter's amounts.
/// All pure, all in the precision the game has always used (single precision, ties to even).
/// </summary>
public static class Rules
{
    /// <summary>
    /// The shortest play time the bonus divides by. A level finished on the very frame it started
    /// (timer 0) would otherwise divide by zero; one frame at 60 Hz caps the bonus at 2400.
    /// </summary>
    public const float MinimumTimer = 1f / 60f;

    /// <summary>
    /// <paramref name="total"/> + <paramref name="amount"/>, held at the ends of the 32-bit range instead of wrapping
    /// round (the same bound the save's reader puts on a saved number).
    /// </summary>
    public static int AddSaturated(int total, long amount)
    {
        long sum = total + amount;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    /// <summary>√(game level number) in single precision rounded half to even, times the pieces of <paramref name="numbers"/> split on single spaces.</summary>
    public static int BasePoints(int gameLevelNumber, string numbers) =>
        RoundToInt(MathF.Sqrt(gameLevelNumber)) * CountPieces(numbers);

    /// <summary>Pieces of a token string split on every single space; empty pieces count ("1  2" has three).</summary>
    public static int CountPieces(string text)
    {
        int pieces = 1;
        foreach (char c in text)
            if (c == ' ') pieces++;
        return pieces;
    }

    /// <summary>40 ÷ seconds of play in single precision, rounded half to even.</summary>
    public static int TimeBonus(float timer)
    {
        if (!(timer >= MinimumTimer)) // also catches NaN
            timer = MinimumTimer;
        return RoundToInt(40f / timer);
    }

    /// <summary>The quizzes of a full timed run (its coin prize is for this many).</summary>
    public const int QuizzesPerRun = 20;

    /// <summary>The challenge's base value for the pack at <paramref name="packIndex"/>: 10, 20, 30, … (the points of one solved quiz of a run).</summary>
    public static int ChallengeBase(int packIndex) => 10 * packIndex + 10;

    /// <summary>The points of a timed run of pack <paramref name="packIndex"/> that counted <paramref name="quizzes"/> quizzes.</summary>
    public static int RunPoints(int packIndex, int quizzes) => AddSaturated(0, (long)ChallengeBase(packIndex) * quizzes);

    /// <summary>The popup's progress slider never shows less than 0.095: 0.095 + (1 − 0.095) × clamp01(x).</summary>
    public static float ProgressMapping(float x)
    {
        if (!(x > 0f)) x = 0f;
        else if (x > 1f) x = 1f;
        return 0.095f + (1f - 0.095f) * x;
    }

    /// <summary>The counter value shown when coin <paramref name="i"/> of <paramref name="n"/> lands; the last one shows <paramref name="to"/>.</summary>
    public static int CoinAmount(int from, int to, int i, int n) =>
        n <= 0 ? to : (int)(from + (to - (double)from) * (i + 1) / n);

    /// <summary>The points shown at fraction <paramref name="t"/> (0..1) of the popup's count-up.</summary>
    /// <remarks>
    /// The count starts at old + 1 so that a level's first point shows at once; with nothing awarded
    /// (a replayed level) that first step would show a point the player never got, so the count never
    /// passes old + awarded.
    /// </remarks>
    public static int CountUp(int old, int awarded, float t)
    {
        int step = (int)(1 + (awarded - 1) * t);
        return old + (awarded >= 0 ? Math.Min(step, awarded) : step);
    }

    private static int RoundToInt(float f)
    {
        float r = MathF.Round(f);
        if (float.IsNaN(r)) return 0;
        if (r >= 2147483648f) return int.MaxValue;
        if (r < -2147483648f) return int.MinValue;
        return (int)r;
    }
}
