using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Popups;

/// <summary>
/// "link_code": the code that signs another computer in to this account, with how to use it. In-data cell 0 is the
/// code, or null when the server could not give one (the line then says so).
/// </summary>
public sealed class LinkCodePopup : Popup
{
    public Text? txtCode;
    public Text? txtBody;

    public LinkCodePopup() { popupId = PopupId.LinkCode; closeOnBackdropTap = true; }

    public override void OnShowing(object?[]? inData)
    {
        string? code = inData is { Length: > 0 } && inData[0] is string c ? c : null;
        var l10n = Scene.Game.Localization;
        if (txtCode != null) txtCode.Content = code == null ? "—" : code[..4] + " " + code[4..];
        if (txtBody != null) txtBody.Content = l10n.GetLocalizedValue(code == null ? "server non risponde" : "codice testo");
    }

    public void OnClosePressed() => Hide(true);
}
