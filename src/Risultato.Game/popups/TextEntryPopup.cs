using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Screens;

namespace Risultato.Game.Popups;

/// <summary>
/// A popup with one typed field: it takes typed characters from the scene's input while it shows, Enter
/// confirms, Escape cancels. The field edits as desktop fields do: a caret that Left, Right, Home and End move,
/// Backspace and Delete on either side of it, Ctrl+A selecting the whole text, Ctrl+V or Shift+Insert pasting
/// the clipboard's first line (only the characters the field takes, up to its length). A field that opens
/// with a text starts with it selected, so typing replaces it and Left, Right, Home or End keep it. Below the
/// field a line gives the field's rules, or, once the entry is refused, why, until the text changes. In-data
/// cell 0 is the text to start from. What a character may be, how long the field runs and what confirming
/// does belong to each popup.
/// </summary>
public abstract class TextEntryPopup : Popup, IUpdatable
{
    /// <summary>The caret, drawn between the characters.</summary>
    public const char CaretGlyph = '|';

    public Text? txtMessage;
    public Image? imgField;
    public Color messageColor = new(0.33f, 0.40f, 0.45f, 1f);
    public Color errorColor = new(0.85f, 0.20f, 0.20f, 1f);
    public Color selectionColor = new(0.70f, 0.83f, 0.98f, 1f);

    private readonly int fieldLimit;
    private readonly string rulesKey;
    private readonly string refusedKey;
    private readonly System.Text.StringBuilder edit = new();
    private string entry = "";
    private int caret;
    private bool selectedAll;
    private bool refused;
    private Color fieldColor;
    private bool fieldColorKnown;

    protected TextEntryPopup(int fieldLimit, string rulesKey, string refusedKey)
    {
        this.fieldLimit = fieldLimit;
        this.rulesKey = rulesKey;
        this.refusedKey = refusedKey;
    }

    /// <summary>What the field holds now.</summary>
    protected string Entry => entry;

    /// <summary>Where the caret stands: the number of characters before it.</summary>
    public int Caret => caret;

    /// <summary>The whole text is selected: the next character, paste or deletion replaces it.</summary>
    public bool SelectedAll => selectedAll;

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
        caret = entry.Length;
        selectedAll = entry.Length > 0;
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
        string before = entry;
        bool moved = false;
        var chars = input.CharsThisFrame;
        for (int i = 0; i < chars.Count; i++)
        {
            int c = chars[i];
            if (!Takes(c)) continue;
            if (selectedAll) ReplaceSelection();
            if (entry.Length >= fieldLimit) continue;
            Insert(((char)c).ToString());
        }
        if (input.GetKeyDownControl(Key.A) && entry.Length > 0)
        {
            selectedAll = true;
            moved = true;
        }
        if (input.GetKeyDownControl(Key.V) || input.GetKeyDownShifted(Key.Insert)) Paste(Scene.Game.Device.GetClipboardText());
        if (input.GetKeyDown(Key.Backspace))
        {
            if (selectedAll) ReplaceSelection();
            else if (caret > 0) { entry = entry.Remove(caret - 1, 1); caret--; }
        }
        if (input.GetKeyDown(Key.Delete))
        {
            if (selectedAll) ReplaceSelection();
            else if (caret < entry.Length) entry = entry.Remove(caret, 1);
        }
        if (input.GetKeyDown(Key.Left)) moved |= MoveCaret(selectedAll ? 0 : caret - 1);
        if (input.GetKeyDown(Key.Right)) moved |= MoveCaret(selectedAll ? entry.Length : caret + 1);
        if (input.GetKeyDown(Key.Home)) moved |= MoveCaret(0);
        if (input.GetKeyDown(Key.End)) moved |= MoveCaret(entry.Length);
        bool changed = before != entry;
        if (changed && refused)
        {
            // The refusal was about the text that is gone: the rules come back.
            refused = false;
            ShowMessage();
        }
        if (changed || moved) ShowEntry();
        if (input.GetKeyDown(Key.Enter)) OnConfirmPressed();
    }

    /// <summary>Puts the first line of <paramref name="text"/> in at the caret (over a selection), keeping only what the field takes and what fits.</summary>
    public void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        edit.Clear();
        foreach (char c in text)
        {
            if (c == '\r' || c == '\n') break;
            if (Takes(c)) edit.Append(c);
        }
        if (edit.Length == 0) return;
        if (selectedAll) ReplaceSelection();
        int room = fieldLimit - entry.Length;
        if (room <= 0) return;
        if (edit.Length > room) edit.Length = room;
        Insert(edit.ToString());
    }

    private void Insert(string text)
    {
        entry = entry.Insert(caret, text);
        caret += text.Length;
    }

    private void ReplaceSelection()
    {
        entry = "";
        caret = 0;
        selectedAll = false;
    }

    private bool MoveCaret(int to)
    {
        to = Math.Clamp(to, 0, entry.Length);
        bool moved = to != caret || selectedAll;
        caret = to;
        selectedAll = false;
        return moved;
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
        if (field != null)
            field.Content = selectedAll ? entry : entry[..caret] + CaretGlyph + entry[caret..];
        if (imgField != null)
        {
            if (!fieldColorKnown) { fieldColor = imgField.Color; fieldColorKnown = true; }
            imgField.Color = selectedAll ? selectionColor : fieldColor;
        }
    }

    private void ShowMessage()
    {
        if (txtMessage == null) return;
        txtMessage.Content = Scene.Game.Localization.GetLocalizedValue(refused ? refusedKey : rulesKey);
        txtMessage.Color = refused ? errorColor : messageColor;
    }
}
