using System.Text.Json;
using System.Text.Json.Serialization;

namespace Risultato.Game.Localization;

/// <summary>One parsed language file: its "items" array.</summary>
public sealed class LocalizationData
{
    public List<LocalizationItem>? items { get; set; }

    /// <summary>The reader of language files; throws <see cref="JsonException"/> on text that is not one.</summary>
    public static LocalizationData? Parse(string text) => JsonSerializer.Deserialize(text, LocalizationJson.Default.LocalizationData);
}

/// <summary>The serialiser code for language files, generated at build time.</summary>
[JsonSerializable(typeof(LocalizationData))]
internal sealed partial class LocalizationJson : JsonSerializerContext;
