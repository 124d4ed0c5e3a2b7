using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Popups;

/// <summary>
/// "server_address": the settings' server field. An address the game does not talk to is refused with a
/// message and the popup stays open; an accepted one (or an empty field: the local board) is applied and
/// saved at once. In-data cell 0 is the current address.
/// </summary>
public sealed class ServerAddressPopup : TextEntryPopup
{
    public const int FieldLimit = 200;

    public Text? txtAddress;

    public ServerAddressPopup() : base(FieldLimit, "regole server", "server non valido") { popupId = PopupId.ServerAddress; }

    public string Address => Entry;

    protected override Text? Field => txtAddress;

    protected override bool Takes(int c) => c > 32 && c < 127;

    public override void OnConfirmPressed()
    {
        var online = Scene.Game.OnlineAccount;
        string? error = "this build plays on the local board only";
        if (online == null || !online.SetServer(Entry, out error))
        {
            Scene.Log.Info("[ServerAddressPopup] refused: " + error);
            Refuse();
            return;
        }
        Hide(false, new object?[] { online.Server });
    }
}
