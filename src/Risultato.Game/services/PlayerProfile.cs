using System.Text.Json;
using System.Text.Json.Serialization;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Services;

/// <summary>
/// The players known on this machine (profile.json in the data directory): every name that ever signed
/// in, the one signed in now (empty when signed out) and the last one, offered again at the next sign-in.
/// </summary>
public sealed partial class PlayerProfile
{
    public const string FileName = "profile.json";
    public const int MaxNameLength = Risultato.Contract.PlayerNames.MaxLength;

    private readonly PlayerFile file;
    private ProfileFile data = new();

    private PlayerProfile(PlayerFile file) { this.file = file; }

    public string Current => data.current ?? "";
    public string Last => data.last ?? "";
    public IReadOnlyList<string> Names => data.profiles ??= new List<string>();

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

    /// <summary>The game's one name rule, shared with the server.</summary>
    public static bool IsValidName(string? name) => Risultato.Contract.PlayerNames.IsValid(name);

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
