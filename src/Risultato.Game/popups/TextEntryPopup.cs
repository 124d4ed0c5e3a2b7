using Risultato.Engine;
using Risultato.Game.Platform;
using Risultato.Game.Screens;

namespace Risultato.Game.Popups;

/// <summary>
/// A popup with one typed field: it takes typed characters and Backspace from the scene's input while it
/// shows, Enter confirms, Escape cancels. Below the field a line gives the field's rules, or, once the
/// entry is refused, why. In-data cell 0 is the text to start from. What a character may be, how long the
/// field runs and what confirming does belong to each popup.
/// </summary>
public abstract class TextEntryPopup : Popup, IUpdatable
{
    public Text? txtMessage;
    public Color messageColor = new(0.33f, 0.40f, 0.45f, 1f);
    public Color errorColor = new(0.85f, 0.20f, 0.20f, 1f);

    private readonly int fieldLimit;
    private readonly string rulesKey;
    private readonly string refusedKey;
    private string entry = "";
    private bool refused;

    protected TextEntryPopup(int fieldLimit, string rulesKey, string refusedKey)
    {
        this.fieldLimit = fieldLimit;
        this.rulesKey = rulesKey;
        this.refusedKey = refusedKey;
    }

    /// <summary>What the field holds now.</summary>
    protected string Entry => entry;

    /// <summary>The text the field shows the entry in.</summary>
    protected abstract Text? Field { get; }

    public bool Refused => refused;

    /// <summary>Whether a typed character may go into the field.</summary>
    protected abstract bool Takes(int c);

    public abstract void OnConfirmPressed();

    public void OnCancelPressed() => Hide(true);

    public override void OnShowing(object?[]? inData)
    {
        entry = inData is { Length: > 0 } && inData[0] is string start ? start : "";
        refused = false;
        ShowMessage();
        ShowEntry();
        Scene.Input.CaptureKeyboard(this);
    }

    public override void OnHiding() => Scene.Input.ReleaseKeyboard(this);

    protected override void OnDisable() => Scene.Input.ReleaseKeyboard(this);

    void IUpdatable.Update()
    {
        if (!IsShowing) return;
        var input = Scene.Input;
        bool changed = false;
        var chars = input.CharsThisFrame;
        for (int i = 0; i < chars.Count; i++)
        {
            int c = chars[i];
            if (!Takes(c) || entry.Length >= fieldLimit) continue;
            entry += (char)c;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && entry.Length > 0)
        {
            entry = entry[..^1];
            changed = true;
        }
        if (changed) ShowEntry();
        if (input.GetKeyDown(Key.Enter)) OnConfirmPressed();
    }

    /// <summary>Keeps the popup open and shows why the entry was refused.</summary>
    protected void Refuse()
    {
        refused = true;
        ShowMessage();
    }

    private void ShowEntry()
    {
        var field = Field;
        if (field != null) field.Content = entry + "_";
    }

    private void ShowMessage()
    {
        if (txtMessage == null) return;
        txtMessage.Content = Scene.Game.Localization.GetLocalizedValue(refused ? refusedKey : rulesKey);
        txtMessage.Color = refused ? errorColor : messageColor;
    }
}
