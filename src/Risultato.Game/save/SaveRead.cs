using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Risultato.Game.Save;

/// <summary>
/// How a saved member is read back. Lenient on purpose: a file edited by hand or written by an
/// older version still loads, and a missing member reads 0, false or the empty text.
/// </summary>
public static class SaveRead
{
    /// <summary>A number (or a text holding one) truncated toward zero and saturated to 32 bits; anything else 0.</summary>
    public static int Int(JsonNode? node)
    {
        if (node is not JsonValue value)
            return 0;
        double d;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                if (value.TryGetValue(out int i)) return i;
                if (!value.TryGetValue(out d))
                    return 0;
                break;
            case JsonValueKind.String:
                if (!double.TryParse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
                    return 0;
                break;
            default:
                return 0;
        }
        if (double.IsNaN(d)) return 0;
        d = Math.Truncate(d);
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    /// <summary>true/false as themselves, the texts "true"/"false" in any case, otherwise true for any non-empty text.</summary>
    public static bool Bool(JsonNode? node)
    {
        if (node is JsonValue value)
        {
            var kind = value.GetValueKind();
            if (kind == JsonValueKind.True) return true;
            if (kind == JsonValueKind.False) return false;
        }
        string text = Text(node);
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return false;
        return text.Length > 0;
    }

    /// <summary>The member's text: a string as it is, any other value as its JSON text, nothing as "".</summary>
    public static string Text(JsonNode? node)
    {
        if (node == null) return "";
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
            return value.GetValue<string>();
        return node.ToJsonString();
    }

    /// <summary>An array's elements as texts; anything else an empty list.</summary>
    public static List<string> TextList(JsonNode? node)
    {
        var list = new List<string>();
        if (node is JsonArray array)
            foreach (var item in array)
                list.Add(Text(item));
        return list;
    }
}
