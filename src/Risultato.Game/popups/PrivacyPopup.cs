using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Popups;

/// <summary>
/// "privacy": what the game keeps and where, in the player's language: the files in the data folder (named
/// with its real path on this machine) and, for a player who signs in to an online leaderboard, the name and
/// points total sent to its server. Reached from the settings; the text is written each time it shows.
/// </summary>
public sealed class PrivacyPopup : Popup
{
    public Text? bodyText;

    public PrivacyPopup() { popupId = PopupId.Privacy; }

    public override void OnShowing(object?[]? inData)
    {
        if (bodyText != null) bodyText.Content = Compose(Scene.Game.Localization, Scene.Game.Files.Location);
    }

    /// <summary>The text for a data folder: the local part with the folder put in, then the server part.</summary>
    public static string Compose(ILocalization l10n, string folder) =>
        l10n.GetLocalizedValue("privacy testo").Replace("{0}", folder, StringComparison.Ordinal)
        + "\n\n" + l10n.GetLocalizedValue("privacy server");

    public void OnCloseClicked() => Hide(false, null);
}
