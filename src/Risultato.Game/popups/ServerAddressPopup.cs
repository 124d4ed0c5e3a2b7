using Risultato.Engine;
using Risultato.Game.Platform;
using Risultato.Game.Screens;
using Risultato.Game.Services.Online;

namespace Risultato.Game.Popups;

/// <summary>
/// "server_address": the settings' server field. It takes typed characters and Backspace, Enter confirms,
/// Escape cancels. An address the game does not talk to is refused with a message and the popup stays open;
/// an accepted one (or an empty field: the local board) is applied and saved at once. In-data cell 0 is the
/// current address.
/// </summary>
public sealed class ServerAddressPopup : Popup, IUpdatable
{
    public const int FieldLimit = 200;

    public Text? txtAddress;
    public Text? txtMessage;
    public Color messageColor = new(0.33f, 0.40f, 0.45f, 1f);
    public Color errorColor = new(0.85f, 0.20f, 0.20f, 1f);

    private string address = "";
    private bool refused;

    public ServerAddressPopup() { popupId = PopupId.ServerAddress; canCloseWithBackKey = true; }

    public string Address => address;
    public bool Refused => refused;

    public override void OnShowing(object?[]? inData)
    {
        address = inData is { Length: > 0 } && inData[0] is string start ? start : "";
        refused = false;
        ShowMessage();
        ShowAddress();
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
            if (c <= 32 || c >= 127 || address.Length >= FieldLimit) continue;
            address += (char)c;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && address.Length > 0)
        {
            address = address[..^1];
            changed = true;
        }
        if (changed) ShowAddress();
        if (input.GetKeyDown(Key.Enter)) OnConfirmPressed();
    }

    public void OnConfirmPressed()
    {
        var online = Scene.Find("Canvas")?.GetComponentInChildren<OnlineGameServicesClient>(includeInactive: true);
        string? error = "this build plays on the local board only";
        if (online == null || !online.SetServer(address, out error))
        {
            Scene.Log.Info("[ServerAddressPopup] refused: " + error);
            refused = true;
            ShowMessage();
            return;
        }
        Hide(false, new object?[] { online.Server });
    }

    public void OnCancelPressed() => Hide(true);

    private void ShowAddress()
    {
        if (txtAddress != null) txtAddress.Content = address + "_";
    }

    private void ShowMessage()
    {
        if (txtMessage == null) return;
        txtMessage.Content = Scene.Game.Localization.GetLocalizedValue(refused ? "server non valido" : "regole server");
        txtMessage.Color = refused ? errorColor : messageColor;
    }
}
