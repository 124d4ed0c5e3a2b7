using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Game.Settings;

/// <summary>
/// The player's own settings for how the game behaves, kept in the save file's record "settings". A member a
/// save written before it existed lacks reads as its default, so an older save keeps the game as it was.
/// </summary>
public sealed class PlayerSettings : Component, ISaveable
{
    public const string SaveIdValue = "settings";

    /// <summary>Escape asks before the game quits from the home screen and before a timed run is left.</summary>
    public bool askBeforeLeaving = true;

    private bool reducedMotion;

    /// <summary>No animations: screens, popups, tokens and coins change at once, nothing shakes or flies (the scene's clock carries it).</summary>
    public bool ReducedMotion
    {
        get => reducedMotion;
        set { reducedMotion = value; Scene.Clock.ReducedMotion = value; }
    }

    /// <summary>The text sizes the player can choose: normal, large and largest.</summary>
    public static readonly float[] TextScales = { 1f, 1.25f, 1.5f };

    private int textSize;

    /// <summary>The chosen entry of <see cref="TextScales"/>; every label follows it (the scene carries the scale).</summary>
    public int TextSize
    {
        get => textSize;
        set { textSize = Math.Clamp(value, 0, TextScales.Length - 1); Scene.TextScale = TextScales[textSize]; }
    }

    private bool highContrast;
    private IColorFilter? highContrastTheme;

    /// <summary>The high-contrast look (<see cref="HighContrastTheme"/>): text and icons against plain backgrounds.</summary>
    public bool HighContrast
    {
        get => highContrast;
        set { highContrast = value; ApplyTheme(); }
    }

    /// <summary>Gives the theme the high-contrast setting turns on (the scene builds it from its art).</summary>
    public void UseTheme(IColorFilter theme)
    {
        highContrastTheme = theme;
        ApplyTheme();
    }

    private void ApplyTheme() => Scene.ColorFilter = highContrast ? highContrastTheme : null;

    public string SaveId => SaveIdValue;

    protected override void Awake()
    {
        base.Awake();
        Scene.Game.SaveStore.Register(this);
        var record = Scene.Game.SaveStore.GetRecord(SaveIdValue);
        if (record != null) Load(record);
        hadRecord = record != null;
    }

    private bool hadRecord;

    private bool AllDefault => askBeforeLeaving && !reducedMotion && textSize == 0 && !highContrast;

    private void Load(JsonObject record)
    {
        askBeforeLeaving = record["ask_before_leaving"] == null || SaveRead.Bool(record["ask_before_leaving"]);
        ReducedMotion = SaveRead.Bool(record["reduced_motion"]);
        TextSize = SaveRead.Int(record["text_size"]);
        HighContrast = SaveRead.Bool(record["high_contrast"]);
    }

    /// <summary>The record; empty (and so not written) while a save that never had it still holds only defaults.</summary>
    public SaveRecord Save() => !hadRecord && AllDefault ? new SaveRecord() : new SaveRecord()
        .Set("ask_before_leaving", askBeforeLeaving)
        .Set("reduced_motion", reducedMotion)
        .Set("text_size", textSize)
        .Set("high_contrast", highContrast);
}
