using System.Globalization;
using System.Text;
using System.Text.Json;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Game.Localization;

/// <summary>
/// Picks the language table, loads it from the asset directory and answers key lookups.
///
/// Lifecycle: Awake registers the "language" record, restores the player's saved choice (or, until the player
/// has chosen one in the selector, takes the device's language at every start) and loads that table. Start gathers the selector's labels under
/// <see cref="containerLanguage"/> and applies the choice once more through <see cref="SetLanguage"/>, so
/// the chosen label is highlighted. Every completed load raises <see cref="GameContext.LanguageChanged"/>
/// and every label and list rewrites its texts.
///
/// The saved value names a file that is then opened, so only the five table names are ever opened; any
/// other value means English. A load builds its table aside and swaps it in only when the file parsed,
/// so a damaged file leaves the previous table on screen, and only the latest request may take effect.
/// </summary>
public sealed class LocalizationManager : Component, ISaveable, ILocalization
{
    public const string RecordId = "language";

    /// <summary>The container of the language selector's labels.</summary>
    public GameObject? containerLanguage;

    /// <summary>The device language to use instead of the platform's (a launch option); null for the platform's.</summary>
    public string? deviceLanguage;

    /// <summary>File name of the chosen table; what the save store writes.</summary>
    public string settingLanguage = "";

    public bool isReady;

    /// <summary>The player picked the language in the selector: it is saved and wins over the device's from then on.</summary>
    public bool languageChosen;
    public Text[] txtAllLanguage = Array.Empty<Text>();

    private Dictionary<string, string> localizedText = new();
    private int loadGeneration;

    // The scene loads the table when it wakes and again when it starts: a file that fails both times is one fault, one error.
    private string? reportedFailure;
    private CultureInfo culture = Languages.English.Culture;

    public string SaveId => RecordId;

    public bool IsReady => isReady;

    public CultureInfo Culture => culture;

    /// <summary>Number of entries in the current table.</summary>
    public int Count => localizedText.Count;

    protected override void Awake()
    {
        base.Awake();
        var store = Scene.Game.SaveStore;
        store.Register(this);
        var record = store.GetRecord(RecordId);
        var saved = record?["language"];
        languageChosen = saved != null;
        if (languageChosen)
            settingLanguage = Languages.ByFileName(Languages.Find(SaveRead.Text(saved))?.FileName).FileName;
        else
            settingLanguage = Languages.ForDevice(deviceLanguage ?? Scene.Hosting.Platform.DeviceLanguage).FileName;
        LoadSetLanguage(settingLanguage);
    }

    protected override void Start()
    {
        GatherLabels();
        SetLanguage(settingLanguage);
    }

    /// <summary>Collects every active text label under the selector container, depth-first in hierarchy order.</summary>
    public void GatherLabels()
    {
        if (containerLanguage == null) { txtAllLanguage = Array.Empty<Text>(); return; }
        var found = new List<Text>();
        Collect(containerLanguage, found);
        txtAllLanguage = found.ToArray();
    }

    private static void Collect(GameObject go, List<Text> found)
    {
        if (!go.ActiveInHierarchy) return;
        var text = go.GetComponent<Text>();
        if (text != null && text.Enabled) found.Add(text);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], found);
    }

    /// <summary>The player's choice in the language selector: applied, and saved as chosen.</summary>
    public void ChooseLanguage(string lingua)
    {
        languageChosen = true;
        SetLanguage(lingua);
    }

    /// <summary>Chooses a table by selector name ("Francese") or file name ("localizedText_fr.json"); anything else is English, unhighlighted.</summary>
    public void SetLanguage(string lingua)
    {
        for (int i = 0; i < txtAllLanguage.Length; i++) txtAllLanguage[i].Color = Color.Black;
        var language = Languages.Find(lingua);
        if (language != null && language.LabelPosition < txtAllLanguage.Length)
            txtAllLanguage[language.LabelPosition].Color = Color.White;
        LoadSetLanguage((language ?? Languages.English).FileName);
    }

    public void LoadSetLanguage(string fileName)
    {
        var language = Languages.ByFileName(fileName);
        settingLanguage = language.FileName;
        culture = language.Culture;
        int generation = ++loadGeneration;
        LoadLocalizedText(settingLanguage, generation);
    }

    private void LoadLocalizedText(string fileName, int generation)
    {
        // The tables come from wherever the front end keeps the shipped files: a folder, a package, an address.
        string text;
        try
        {
            using var stream = Scene.Game.Assets.Open(fileName);
            if (stream == null)
            {
                localizedText = new Dictionary<string, string>();
                ReportFailure(fileName, "Cannot find file! named" + fileName);
                return;
            }
            using var reader = new StreamReader(stream, Encoding.Latin1);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure(fileName, "[LocalizationManager] could not read " + fileName + ": " + e.Message);
            return;
        }
        LoadJsonData(text, fileName, generation);
    }

    private void ReportFailure(string fileName, string message)
    {
        if (reportedFailure == fileName) return;
        reportedFailure = fileName;
        Scene.Log.Error(message);
    }

    /// <summary>Parses a table; a text that is not a table leaves the current one in place.</summary>
    internal void LoadJsonData(string text, string fileName, int generation)
    {
        LocalizationData? data;
        try
        {
            data = LocalizationData.Parse(text);
        }
        catch (JsonException e)
        {
            ReportFailure(fileName, "[LocalizationManager] " + fileName + " is not a language table: " + e.Message);
            return;
        }
        if (data?.items == null)
        {
            ReportFailure(fileName, "[LocalizationManager] " + fileName + " has no \"items\"");
            return;
        }
        // A later request has been made meanwhile: its table is the one that must end up current.
        if (generation != loadGeneration) return;
        var table = new Dictionary<string, string>(data.items.Count);
        foreach (var item in data.items)
        {
            if (item?.key == null) continue;
            table[item.key] = item.value ?? "";
        }
        localizedText = table;
        reportedFailure = null;
        if (Scene.Game.HasLanguageListeners) Scene.Game.RaiseLanguageChanged("");
        isReady = true;
    }

    public string GetLocalizedValue(string key) =>
        key != null && localizedText.TryGetValue(key, out var value) ? value : "";

    public bool GetIsReady() => isReady;

    /// <summary>The chosen table; nothing while the device's language is in use, so a later start follows the device (or <c>--lang</c>).</summary>
    public SaveRecord Save() => languageChosen ? new SaveRecord().Set("language", settingLanguage) : new SaveRecord();
}
