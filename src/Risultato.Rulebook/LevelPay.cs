namespace Risultato.Rulebook;

/// <summary>
/// What a completed level is worth, judged from what the player did: the answer checked against the quiz
/// as the wheel allows it, then the game's own points. The server pays levels with it; it holds no state.
/// </summary>
public static class LevelPay
{
    /// <summary>The most tokens an answer may hold (the expression limit allows no more).</summary>
    public const int MaxAnswerTokens = ExpressionLimit.MaxEvaluatedLength;

    /// <summary>
    /// The fewest seconds a person needs to solve a level whose answer takes <paramref name="tokens"/> tokens,
    /// from the level's start to the lift of the finger: the time bonus divides by no less. How the figures
    /// follow from measurement: docs/server.md.
    /// </summary>
    public static float FloorSeconds(int tokens) => FloorStartSeconds + FloorSecondsPerToken * Math.Max(tokens, 3);

    /// <summary>Seeing the level and pressing on the first token.</summary>
    public const float FloorStartSeconds = 0.25f;

    /// <summary>Each further token of the drag.</summary>
    public const float FloorSecondsPerToken = 0.05f;

    /// <summary>
    /// Null when <paramref name="answer"/> is a selection the wheel of <paramref name="quiz"/> allows (each
    /// token at most once, at most one operator of an operator row, the text under the length limit) and
    /// the game judges it equal to the target; otherwise why not.
    /// </summary>
    public static string? CheckAnswer(QuizData quiz, IReadOnlyList<string> answer)
    {
        if (answer.Count < 3 || answer.Count > MaxAnswerTokens) return $"An answer takes 3 to {MaxAnswerTokens} tokens.";
        var wheel = new List<string>(quiz.numbers.Split(' '));
        int operators = 0;
        foreach (var t in quiz.operatori.Split(' '))
        {
            if (!Evaluator.IsOperatorToken(t)) continue;
            wheel.Add(t);
            operators++;
        }
        int length = 0, operatorsUsed = 0;
        foreach (var token in answer)
        {
            if (token is null) return "An answer's tokens are texts.";
            length += token.Length;
            int at = wheel.IndexOf(token);
            if (at < 0) return $"The level has no token \"{token}\" to take (or not that many).";
            wheel.RemoveAt(at);
            if (Evaluator.IsOperatorToken(token)) operatorsUsed++;
        }
        if (operators > 1 && operatorsUsed > 1) return "Only one operator of the row can be brought to the centre.";
        if (ExpressionLimit.IsTooLong(length)) return "The answer is longer than the game evaluates.";
        int value = Evaluator.Evaluate(answer, out bool error);
        if (error || value != quiz.risultato) return "That answer does not make the level's target.";
        return null;
    }

    /// <summary>
    /// The points of a first completion of level <paramref name="gameLevelNumber"/>: its base points and, when
    /// <paramref name="seconds"/> is known, the time bonus of max(seconds, <see cref="FloorSeconds"/>) in the
    /// game's single precision, so an honest player's stopwatch pays exactly what the game paid.
    /// </summary>
    public static int Points(int gameLevelNumber, QuizData quiz, double? seconds, int answerTokens)
    {
        int points = Rules.BasePoints(gameLevelNumber, quiz.numbers);
        if (seconds is double s)
        {
            float timer = (float)s;
            float floor = FloorSeconds(answerTokens);
            if (!(timer >= floor)) timer = floor; // NaN too
            points = Rules.AddSaturated(points, Rules.TimeBonus(timer));
        }
        return points;
    }
}
