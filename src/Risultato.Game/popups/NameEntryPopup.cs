using Risultato.Engine;
using Risultato.Game.Platform;
using Risultato.Game.Screens;
using Risultato.Game.Services;

namespace Risultato.Game.Popups;

/// <summary>
/// "player_name": the desktop sign-in's name field. It takes typed characters and Backspace from the
/// scene's input, Enter confirms, Escape cancels. A name that is not allowed is refused with a message
/// and the popup stays open; a good one closes it with the name as out-data cell 0. In-data cell 0 is
/// the name to start from.
/// </summary>
public sealed class NameEntryPopup : Popup, IUpdatable
{
    /// <summary>How many characters the field takes, beyond the longest name allowed, so a wrong name can still be seen and refused.</summary>
    public const int FieldLimit = 24;

    public Text? txtName;
    public Text? txtMessage;
    public Color messageColor = new(0.33f, 0.40f, 0.45f, 1f);
    public Color errorColor = new(0.85f, 0.20f, 0.20f, 1f);

    private string name = "";
    private bool refused;

    public NameEntryPopup() { popupId = PopupId.PlayerName; }

    public string Name => name;
    public bool Refused => refused;

    public override void OnShowing(object?[]? inData)
    {
        name = inData is { Length: > 0 } && inData[0] is string start ? start : "";
        refused = false;
        ShowMessage();
        ShowName();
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
            if (c < 32 || c == 127 || c > 0xFFFF || name.Length >= FieldLimit) continue;
            name += (char)c;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && name.Length > 0)
        {
            name = name[..^1];
            changed = true;
        }
        if (changed) ShowName();
        if (input.GetKeyDown(Key.Enter)) OnConfirmPressed();
    }

    public void OnConfirmPressed()
    {
        if (!PlayerProfile.IsValidName(name))
        {
            refused = true;
            ShowMessage();
            return;
        }
        Hide(false, new object?[] { name });
    }

    public void OnCancelPressed() => Hide(true);

    private void ShowName()
    {
        if (txtName != null) txtName.Content = name + "_";
    }

    private void ShowMessage()
    {
        if (txtMessage == null) return;
        txtMessage.Content = Scene.Game.Localization.GetLocalizedValue(refused ? "nome non valido" : "regole nome");
        txtMessage.Color = refused ? errorColor : messageColor;
    }
}
