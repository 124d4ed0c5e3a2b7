using System.Text.Json;
using System.Text.Json.Serialization;
using Risultato.Engine;
using Risultato.Game.Platform;

namespace Risultato.Game.Services;

/// <summary>
/// The players known on this machine (profile.json in the data directory): every name that ever signed
/// in, the one signed in now (empty when signed out) and the last one, offered again at the next sign-in.
/// </summary>
public sealed partial class PlayerProfile
{
    public const string FileName = "profile.json";
    public const int MaxNameLength = 16;

    private readonly PlayerFile file;
    private ProfileFile data = new();

    private PlayerProfile(PlayerFile file) { this.file = file; }

    public string Current => data.current ?? "";
    public string Last => data.last ?? "";
    public IReadOnlyList<string> Names => data.profiles ??= new List<string>();

    /// <summary>Reads the profile file in <paramref name="dataDirectory"/> (see <see cref="Load(IDataFileStore, ILog)"/>).</summary>
    public static PlayerProfile Load(string dataDirectory, ILog log) => Load(new DirectoryDataFileStore(dataDirectory, log), log);

    /// <summary>Reads the profile file; a missing file gives no players, a damaged one is kept aside and gives none.</summary>
    public static PlayerProfile Load(IDataFileStore files, ILog log)
    {
        var profile = new PlayerProfile(new PlayerFile(files, FileName, log));
        profile.data = profile.file.Read(text => JsonSerializer.Deserialize(text, ProfileJson.Default.ProfileFile)) ?? new ProfileFile();
        // A hand-edited file may hold any name: only those a player could have typed are offered or shown.
        if (!IsValidName(profile.Current)) profile.data.current = "";
        if (!IsValidName(profile.Last)) profile.data.last = "";
        profile.data.profiles?.RemoveAll(n => !IsValidName(n));
        return profile;
    }

    /// <summary>1 to 16 characters, each a letter, a digit, a space, '-' or '_', and not only spaces.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        bool visible = false;
        foreach (char c in name)
        {
            if (c == ' ') continue;
            // Letters are limited to the ones the game's fonts draw.
            bool letter = char.IsLetter(c) && c <= '\u00FF';
            bool digit = c >= '0' && c <= '9';
            if (!letter && !digit && c != '-' && c != '_') return false;
            visible = true;
        }
        return visible;
    }

    /// <summary>Signs <paramref name="name"/> in, adding it to the known players; false (nothing written) for a name that is not allowed.</summary>
    public bool SignIn(string name)
    {
        if (!IsValidName(name)) return false;
        var names = data.profiles ??= new List<string>();
        if (!names.Contains(name)) names.Add(name);
        data.current = name;
        data.last = name;
        return Write();
    }

    public void SignOut()
    {
        if (Current.Length == 0) return;
        data.current = "";
        Write();
    }

    private bool Write() => file.Write(JsonSerializer.Serialize(data, ProfileJson.Default.ProfileFile));

    [JsonSerializable(typeof(ProfileFile))]
    private sealed partial class ProfileJson : JsonSerializerContext;

    private sealed class ProfileFile
    {
        [JsonPropertyName("current")] public string? current { get; set; } = "";
        [JsonPropertyName("last")] public string? last { get; set; } = "";
        [JsonPropertyName("profiles")] public List<string>? profiles { get; set; } = new();
    }
}
