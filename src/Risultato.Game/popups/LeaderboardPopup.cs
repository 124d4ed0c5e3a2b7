using Risultato.Engine;
using Risultato.Game.Platform;
using Risultato.Game.Screens;
using Risultato.Game.Services;

namespace Risultato.Game.Popups;

/// <summary>
/// "leaderboard": the top ten with names and scores in the chosen language's number format, and the
/// player's own rank. In-data: cell 0 the ranked entries (IReadOnlyList of LeaderboardEntry), cell 1 the
/// signed-in player's name, cell 2 the player's rank (0 when unranked).
/// </summary>
public sealed class LeaderboardPopup : Popup
{
    public const int Rows = 10;

    public Text[] txtRanks = Array.Empty<Text>();
    public Text[] txtNames = Array.Empty<Text>();
    public Text[] txtScores = Array.Empty<Text>();
    public Image[] imgRows = Array.Empty<Image>();
    public Text? txtOwnRank;
    public Text? txtEmpty;
    public Color rowColor = new(0.95f, 0.96f, 0.97f, 1f);
    public Color ownRowColor = new(1f, 0.93f, 0.70f, 1f);

    public LeaderboardPopup() { popupId = PopupId.Leaderboard; closeOnBackdropTap = true; }

    public override void OnShowing(object?[]? inData)
    {
        var entries = inData is { Length: > 0 } && inData[0] is IReadOnlyList<LeaderboardEntry> list ? list : Array.Empty<LeaderboardEntry>();
        string player = inData is { Length: > 1 } && inData[1] is string p ? p : "";
        int rank = inData is { Length: > 2 } && inData[2] is int r ? r : 0;
        var l10n = Scene.Game.Localization;
        var culture = l10n.Culture;
        for (int i = 0; i < txtNames.Length; i++)
        {
            bool used = i < entries.Count;
            if (i < imgRows.Length)
            {
                imgRows[i].GameObject.SetActive(used);
                if (used) imgRows[i].Color = entries[i].Name == player ? ownRowColor : rowColor;
            }
            if (!used) continue;
            txtRanks[i].Content = (i + 1).ToString(culture);
            txtNames[i].Content = entries[i].Name;
            txtScores[i].Content = entries[i].Score.ToString("n0", culture);
        }
        if (txtEmpty != null) txtEmpty.GameObject.SetActive(entries.Count == 0);
        if (txtEmpty != null) txtEmpty.Content = l10n.GetLocalizedValue("nessun punteggio");
        if (txtOwnRank != null)
        {
            long own = 0;
            for (int i = 0; i < entries.Count; i++) if (entries[i].Name == player) { own = entries[i].Score; break; }
            txtOwnRank.Content = rank > 0
                ? l10n.GetLocalizedValue("la tua posizione") + ": " + rank.ToString(culture) + "  (" + player + ", " + own.ToString("n0", culture) + ")"
                : l10n.GetLocalizedValue("non in classifica");
        }
    }

    public void OnClosePressed() => Hide(true);
}
