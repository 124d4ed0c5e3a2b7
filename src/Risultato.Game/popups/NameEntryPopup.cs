using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Services;

namespace Risultato.Game.Popups;

/// <summary>
/// "player_name": the desktop sign-in's name field. A name that is not allowed is refused with a message
/// and the popup stays open; a good one closes it with the name as out-data cell 0. In-data cell 0 is
/// the name to start from.
/// </summary>
public sealed class NameEntryPopup : TextEntryPopup
{
    /// <summary>How many characters the field takes, beyond the longest name allowed, so a wrong name can still be seen and refused.</summary>
    public const int FieldLimit = 24;

    public Text? txtName;

    public NameEntryPopup() : base(FieldLimit, "regole nome", "nome non valido") { popupId = PopupId.PlayerName; }

    public string Name => Entry;

    protected override Text? Field => txtName;

    protected override bool Takes(int c) => c >= 32 && c != 127 && c <= 0xFFFF;

    public override void OnConfirmPressed()
    {
        if (!PlayerProfile.IsValidName(Entry))
        {
            Refuse();
            return;
        }
        Hide(false, new object?[] { Entry });
    }
}
