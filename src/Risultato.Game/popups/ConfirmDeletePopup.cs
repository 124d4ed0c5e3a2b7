using Risultato.Game.Seams;
using Risultato.Game.Screens;

namespace Risultato.Game.Popups;

/// <summary>
/// "confirm_delete": asks before the account is deleted on the server. In-data cell 0 is the account's name;
/// it closes not cancelled only through its delete button.
/// </summary>
public sealed class ConfirmDeletePopup : Popup
{
    public Risultato.Engine.Text? txtBody;

    public ConfirmDeletePopup() { popupId = PopupId.ConfirmDelete; closeOnBackdropTap = true; }

    public override void OnShowing(object?[]? inData)
    {
        string name = inData is { Length: > 0 } && inData[0] is string n ? n : "";
        if (txtBody != null) txtBody.Content = Scene.Game.Localization.GetLocalizedValue("conferma elimina").Replace("{0}", name, System.StringComparison.Ordinal);
    }

    public void OnDeletePressed() => Hide(false);

    public void OnCancelPressed() => Hide(true);
}
