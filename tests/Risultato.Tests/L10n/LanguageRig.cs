/*
 * Provides a small scene and a fixed save store for testing LocalizationManager without the full
 * game. The order of construction matters: objects are created and wired under an inactive root,
 * which is activated only when the manager, its selector row and the label keys are in place. The
 * first Step then runs, and tests read Manager, SelectorLabels, Bound and Events. Table and Latin1
 * produce the bytes of language files to pass to the constructor.
 */
using System.Text;
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Localization;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Tests.L10n;

/// <summary>A save store that hands out fixed records and keeps what registers.</summary>
internal sealed class FixedSaveStore : ISaveStore
{
    private readonly Dictionary<string, JsonObject> records = new();
    public readonly List<ISaveable> Registered = new();
    /// <summary>
    /// Returns the store itself so that calls can be chained; a second record with the same id
    /// replaces the first.
    /// </summary>
    public FixedSaveStore With(string id, JsonObject record) { records[id] = record; return this; }
    public void Register(ISaveable saveable) => Registered.Add(saveable);
    /// <summary>
    /// Hands out the stored object itself, not a copy, so a change made by the caller shows in the
    /// next read.
    /// </summary>
    public JsonObject? GetRecord(string saveId) => records.TryGetValue(saveId, out var r) ? r : null;
    /// <summary>
    /// Does nothing: the registered saveables are only collected, never asked for their state.
    /// </summary>
    public void Write() { }
}

/// <summary>
/// A scene with only the language manager, a selector row of six labels (caption + five languages)
/// and a few bound labels. Language files come from a temp asset directory the test fills, or from
/// the shipped ones.
/// </summary>
internal sealed class LanguageRig : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// Position 0 is the caption; positions 1 to 5 follow the order of Languages.All.
    /// </summary>
    public readonly Text[] SelectorLabels = new Text[6];
    public readonly Dictionary<string, Text> Bound = new();
    public LocalizationManager Manager = null!;
    public int Events;
    /// <summary>
    /// Stays null when the shipped tables are used, which keeps Dispose from deleting anything.
    /// </summary>
    private readonly string? tempAssets;

    public static string ShippedAssets => HeadlessHost.DefaultAssetDirectory();

    /// <param name="files">File name to raw bytes; null uses the shipped tables.</param>
    public LanguageRig(string device = "en", Dictionary<string, byte[]>? files = null, ISaveStore? store = null, params string[] boundKeys)
    {
        string assets = ShippedAssets;
        if (files != null)
        {
            tempAssets = Path.Combine(Path.GetTempPath(), "risultato-l10n-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(tempAssets);
            // The temp directory replaces the shipped one entirely, so a language missing from the
            // given files is missing for the manager too.
            foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(tempAssets, name), bytes);
            assets = tempAssets;
        }
        Host = new HeadlessHost(services =>
        {
            var scene = new Scene(services);
            var game = StandInGame.For(scene);
            // Set before the manager exists, so that it finds this store when it starts.
            if (store != null) game.SaveStore = store;
            var root = scene.CreateObject("Root");
            root.SetActive(false);
            var row = scene.CreateObject("Row", root);
            for (int i = 0; i < 6; i++)
            {
                var label = scene.CreateObject("Label" + i, row).AddComponent<Text>();
                label.Content = i == 0 ? "Lingua" : Languages.All[i - 1].OwnName;
                SelectorLabels[i] = label;
            }
            foreach (var key in boundKeys)
            {
                var text = scene.CreateObject("Bound_" + key, root).AddComponent<Text>();
                // A known starting text shows whether a label was ever rewritten.
                text.Content = "before";
                text.GameObject.AddComponent<LocalizedText>().key = key;
                Bound[key] = text;
            }
            Manager = scene.CreateObject("LocalizationManager", root, rect: false).AddComponent<LocalizationManager>();
            Manager.containerLanguage = row;
            game.Localization = Manager;
            // Activating the root last means the components start with their fields and
            // game.Localization already set.
            root.SetActive(true);
            return scene;
        }, new HeadlessOptions { DeviceLanguage = device, AssetDirectory = assets });
        // Subscribed after the scene is built but before the first Step, so Events leaves out
        // changes raised during construction.
        Host.Scene.Game.LanguageChanged += _ => Events++;
        Host.Step();
    }

    public static byte[] Latin1(string text) => Encoding.Latin1.GetBytes(text);

    public static byte[] Table(params (string key, string value)[] items)
    {
        var array = new JsonArray();
        foreach (var (k, v) in items) array.Add(new JsonObject { ["key"] = k, ["value"] = v });
        // The relaxed encoder writes é as itself instead of as an escape sequence, so Latin-1 then
        // stores it as the single byte 0xE9.
        var json = new JsonObject { ["items"] = array }.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return Latin1(json);
    }

    /// <summary>Which selector labels are white (the highlighted one), as positions.</summary>
    public List<int> WhiteLabels()
    {
        var white = new List<int>();
        // Returning a list lets a test see that no label, or more than one, is white.
        for (int i = 0; i < SelectorLabels.Length; i++) if (SelectorLabels[i].Color == Color.White) white.Add(i);
        return white;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (tempAssets != null) Directory.Delete(tempAssets, recursive: true);
    }
}
