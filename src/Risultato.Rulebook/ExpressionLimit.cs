namespace Risultato.Rulebook;

/// <summary>How long an expression text may be before the game refuses to evaluate it.</summary>
public static class ExpressionLimit
{
    /// <summary>The longest expression text that is still evaluated.</summary>
    public const int MaxEvaluatedLength = 13;

    /// <summary>From this many characters on the answer is judged wrong without evaluation and the preview reads "over".</summary>
    public const int TooLongLength = 14;

    public static bool IsTooLong(int expressionLength) => expressionLength >= TooLongLength;

    public static bool IsTooLong(string expression) => expression.Length >= TooLongLength;
}
