namespace Risultato.Rulebook;

internal enum OperandKind : byte { Invalid = 0, Operator, Number, Negative }

/// <summary>
/// One rewritten token, or one element of the folded operand list, held as a value instead of
/// text: a non-negative number is its digit string's value (capped, see <see cref="Evaluator.Overflow"/>)
/// and length, so joining digits is arithmetic rather than string building.
/// </summary>
internal struct Operand
{
    public OperandKind Kind;
    public char Op;
    public long Magnitude;
    public int Digits;

    public static Operand Operator(char op) => new() { Kind = OperandKind.Operator, Op = op };
}
