using System.Globalization;
using System.Text;

namespace Risultato.Game.Save;

public enum SaveValueKind : byte { Int, Bool, Text, TextList }

/// <summary>One value of a saved record: a 32-bit integer, a boolean, a text or a list of texts.</summary>
public readonly struct SaveValue
{
    private readonly int number;
    private readonly string? text;
    private readonly IReadOnlyList<string>? list;

    private SaveValue(SaveValueKind kind, int number, string? text, IReadOnlyList<string>? list)
    {
        Kind = kind; this.number = number; this.text = text; this.list = list;
    }

    public SaveValueKind Kind { get; }
    public int Int => number;
    public bool Bool => number != 0;
    public string Text => text ?? "";
    public IReadOnlyList<string> List => list ?? Array.Empty<string>();

    public static implicit operator SaveValue(int v) => new(SaveValueKind.Int, v, null, null);
    public static implicit operator SaveValue(bool v) => new(SaveValueKind.Bool, v ? 1 : 0, null, null);
    public static implicit operator SaveValue(string v) => new(SaveValueKind.Text, 0, v, null);
    public static SaveValue FromList(IReadOnlyList<string> v) => new(SaveValueKind.TextList, 0, null, v);

    /// <summary>Writes the value as the save file does: digits, true/false, texts in quotes as they are.</summary>
    internal void WriteTo(StringBuilder sb)
    {
        switch (Kind)
        {
            case SaveValueKind.Int: sb.Append(number.ToString(CultureInfo.InvariantCulture)); break;
            case SaveValueKind.Bool: sb.Append(number != 0 ? "true" : "false"); break;
            case SaveValueKind.Text: sb.Append('"').Append(Text).Append('"'); break;
            default:
                sb.Append('[');
                for (int i = 0; i < List.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append('"').Append(List[i]).Append('"');
                }
                sb.Append(']');
                break;
        }
    }
}

/// <summary>
/// A record a component hands to the save store: keys in the order they were first set.
/// Setting a key again replaces its value in place, so a record built field by field always
/// writes its members in the same order.
/// </summary>
public sealed class SaveRecord
{
    private readonly List<KeyValuePair<string, SaveValue>> entries = new();

    public int Count => entries.Count;

    public IReadOnlyList<KeyValuePair<string, SaveValue>> Entries => entries;

    public SaveRecord Set(string key, SaveValue value)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Key == key)
            {
                entries[i] = new(key, value);
                return this;
            }
        }
        entries.Add(new(key, value));
        return this;
    }

    public SaveRecord Set(string key, IReadOnlyList<string> list) => Set(key, SaveValue.FromList(list));

    public bool TryGet(string key, out SaveValue value)
    {
        foreach (var e in entries)
        {
            if (e.Key == key)
            {
                value = e.Value;
                return true;
            }
        }
        value = default;
        return false;
    }
}
