using System.Globalization;
using System.Text.Json;

namespace Risultato.Rulebook;

/// <summary>
/// One quiz of a level file. Read-only once built. Missing members read as 0, the empty text or
/// an empty hint list, so a sloppy file still gives a playable (if odd) quiz.
/// </summary>
public sealed class QuizData
{
    public readonly int risultato;
    /// <summary>Number tokens separated by single spaces, in the order the wheel creates them.</summary>
    public readonly string numbers;
    /// <summary>One operator token or four, separated by single spaces.</summary>
    public readonly string operatori;

    private readonly List<string> hints;

    public QuizData(int risultato, string numbers, string operatori, IEnumerable<string>? hints = null)
    {
        this.risultato = risultato;
        this.numbers = numbers;
        this.operatori = operatori;
        this.hints = hints == null ? new List<string>() : new List<string>(hints);
    }

    /// <summary>Builds a quiz from one quiz object of a level file.</summary>
    public QuizData(JsonElement quiz)
    {
        hints = new List<string>();
        numbers = "";
        operatori = "";
        if (quiz.ValueKind != JsonValueKind.Object)
            return;
        if (quiz.TryGetProperty("risultato", out var r))
            risultato = ReadInt(r);
        if (quiz.TryGetProperty("numbers", out var n))
            numbers = ReadText(n);
        if (quiz.TryGetProperty("operatori", out var o))
            operatori = ReadText(o);
        if (quiz.TryGetProperty("hints", out var h) && h.ValueKind == JsonValueKind.Array)
            foreach (var item in h.EnumerateArray())
                hints.Add(ReadText(item));
    }

    /// <summary>The hint steps, revealed one at a time.</summary>
    public IReadOnlyList<string> Hints => hints;

    /// <summary>A JSON number or numeric string, truncated toward zero and saturated to 32 bits; anything else is 0.</summary>
    public static int ReadInt(JsonElement value)
    {
        double d;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                if (value.TryGetInt32(out int i)) return i;
                d = value.GetDouble();
                break;
            case JsonValueKind.String:
                if (!double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
                    return 0;
                break;
            default:
                return 0;
        }
        return TruncateToInt(d);
    }

    internal static int TruncateToInt(double d)
    {
        if (double.IsNaN(d)) return 0;
        d = Math.Truncate(d);
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }

    private static string ReadText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => value.GetRawText(),
    };
}
