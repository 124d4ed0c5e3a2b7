using Risultato.Contract;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Services.Online;

namespace Risultato.Game.Popups;

/// <summary>
/// "link_code_entry": the sign-in's "I have a code" field. The code another computer showed signs this one in to
/// the same account; a code the server does not take (mistyped, used, older than 10 minutes, or no server to ask)
/// is refused with a message and the popup stays open.
/// </summary>
public sealed class LinkCodeEntryPopup : TextEntryPopup
{
    /// <summary>The code's eight characters, with room for the dashes and spaces people type between them.</summary>
    public const int FieldLimit = 12;

    public Text? txtCode;
    private bool asking;
    private Action<bool>? onAnswer;

    public LinkCodeEntryPopup() : base(FieldLimit, "regole codice", "codice non valido") { popupId = PopupId.LinkCodeEntry; }

    protected override Text? Field => txtCode;

    protected override bool Takes(int c) => c is '-' or ' ' || (c < 128 && char.IsAsciiLetterOrDigit((char)c));

    public override void OnShowing(object?[]? inData)
    {
        asking = false;
        base.OnShowing(inData);
    }

    public override void OnConfirmPressed()
    {
        if (asking) return;
        var online = Scene.Game.OnlineAccount;
        if (online == null || !online.IsOnServer || LinkCodes.Normalize(Entry) == null)
        {
            Refuse();
            return;
        }
        asking = true;
        online.RedeemLinkCode(Entry, onAnswer ??= OnAnswer);
    }

    private void OnAnswer(bool ok)
    {
        asking = false;
        if (!IsShowing) return;
        if (ok) Hide(false);
        else Refuse();
    }
}
