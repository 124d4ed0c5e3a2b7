using System.Globalization;
using Risultato.Contract;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Screens;
using Risultato.Game.Services;
using Risultato.Game.Services.Online;

namespace Risultato.Game.Popups;

/// <summary>
/// "leaderboard": the top ten with names and scores in the chosen language's number format, and the
/// player's own rank. In-data: cell 0 the local board's ranked entries (IReadOnlyList of LeaderboardEntry),
/// cell 1 the signed-in player's name, cell 2 the player's local rank (0 when unranked), and, when the game
/// plays on a server, cell 3 its <see cref="IOnlineAccount"/>.
/// <para>
/// Online the popup has tabs (all time, this week, the chosen pack's challenge, today's daily puzzle): each
/// shows "loading" until the server answers, then the top ten, the player's standing ("#4,847 of 1,204,310")
/// and the players just above and below. When the server cannot be reached it says so on one line and shows
/// the local board meanwhile. Answers arrive on the game thread; one for a tab no longer shown is ignored.
/// </para>
/// </summary>
public sealed class LeaderboardPopup : Popup
{
    public const int Rows = 10;
    public const int NearRows = 3;
    public const int TabAllTime = 0, TabWeek = 1, TabChallenge = 2, TabToday = 3;

    public Text[] txtRanks = Array.Empty<Text>();
    public Text[] txtNames = Array.Empty<Text>();
    public Text[] txtScores = Array.Empty<Text>();
    public Image[] imgRows = Array.Empty<Image>();
    public Text? txtOwnRank;
    public Text? txtEmpty;
    public Color rowColor = new(0.95f, 0.96f, 0.97f, 1f);
    public Color ownRowColor = new(1f, 0.93f, 0.70f, 1f);

    /// <summary>The online part: the tabs, the rows of the players around the player, the state line.</summary>
    public GameObject? tabRow;
    public Text[] txtTabs = Array.Empty<Text>();
    public Text[] txtNearRanks = Array.Empty<Text>();
    public Text[] txtNearNames = Array.Empty<Text>();
    public Text[] txtNearScores = Array.Empty<Text>();
    public Image[] imgNearRows = Array.Empty<Image>();
    public Text? txtState;

    private IReadOnlyList<LeaderboardEntry> localEntries = Array.Empty<LeaderboardEntry>();
    private string player = "";
    private int localRank;
    private IOnlineAccount? online;
    private int tab;
    private int request;

    public LeaderboardPopup() { popupId = PopupId.Leaderboard; closeOnBackdropTap = true; }

    /// <summary>The tab shown (online only).</summary>
    public int Tab => tab;

    /// <summary>True while the popup waits for the server's answer.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>True when the last answer was that the server cannot be reached (the local board is shown).</summary>
    public bool ServerUnreachable { get; private set; }

    public override void OnShowing(object?[]? inData)
    {
        localEntries = inData is { Length: > 0 } && inData[0] is IReadOnlyList<LeaderboardEntry> list ? list : Array.Empty<LeaderboardEntry>();
        player = inData is { Length: > 1 } && inData[1] is string p ? p : "";
        localRank = inData is { Length: > 2 } && inData[2] is int r ? r : 0;
        online = inData is { Length: > 3 } && inData[3] is IOnlineAccount c && c.IsOnServer ? c : null;
        tabRow?.SetActive(online != null);
        ShowNear(null, null);
        IsLoading = false;
        ServerUnreachable = false;
        if (online == null)
        {
            if (txtState != null) txtState.GameObject.SetActive(false);
            ShowLocal();
            return;
        }
        ShowTabCaptions();
        SelectTab(TabAllTime);
    }

    /// <summary>Shows a tab and asks the server for its board.</summary>
    public void SelectTab(int index)
    {
        if (online == null || index < 0 || index >= txtTabs.Length) return;
        tab = index;
        for (int i = 0; i < txtTabs.Length; i++) txtTabs[i].Color = i == tab ? Color.White : Color.Black;
        int id = ++request;
        IsLoading = true;
        ServerUnreachable = false;
        var l10n = Scene.Game.Localization;
        SetState(l10n.GetLocalizedValue("caricamento"));
        ShowRows(Array.Empty<BoardEntry>(), "", false);
        ShowNear(null, null);
        if (txtEmpty != null) txtEmpty.GameObject.SetActive(false);
        if (txtOwnRank != null) txtOwnRank.Content = "";
        string board = BoardOf(tab);
        string? ownId = online.AccountId;
        online.ReadBoard(board, player.Length > 0 ? player : null, view => OnBoard(id, view, ownId));
    }

    private void OnBoard(int id, BoardView? view, string? ownId)
    {
        if (id != request || !IsShowing) return;
        IsLoading = false;
        var l10n = Scene.Game.Localization;
        if (view == null)
        {
            ServerUnreachable = true;
            SetState(l10n.GetLocalizedValue("server irraggiungibile"));
            ShowLocal();
            return;
        }
        // Hidden by the operators: the player's own line says so, and the state line what it means.
        if (view.Hidden) SetState(l10n.GetLocalizedValue("nascosto testo"), l10n.GetLocalizedValue("nascosto testo" + Risultato.Game.Localization.LocalizedText.ShortSuffix));
        else SetState("");
        bool daily = view.Board.StartsWith(Boards.DailyPrefix, StringComparison.Ordinal);
        ShowRows(view.Top.Entries, ownId ?? "", daily);
        ShowEmpty(view.Top.Entries.Count == 0);
        // A player in the top ten already stands between their neighbours there.
        bool inTop = view.Own is { Rank: > 0 } standing && standing.Rank <= view.Top.Entries.Count;
        ShowNear(inTop ? null : view.Around, ownId, daily);
        if (txtOwnRank != null)
        {
            var culture = l10n.Culture;
            txtOwnRank.Content = view.Own is { Rank: > 0 } own
                ? l10n.GetLocalizedValue("posizione di").Replace("{0}", own.Rank.ToString("n0", culture), StringComparison.Ordinal)
                      .Replace("{1}", own.Size.ToString("n0", culture), StringComparison.Ordinal)
                  + "  (" + player + ", " + ScoreText(own.Score, daily, culture) + ")"
                : l10n.GetLocalizedValue(view.Hidden ? "nascosto dagli operatori" : "non in classifica");
        }
    }

    private string BoardOf(int index)
    {
        switch (index)
        {
            case TabWeek: return Boards.Weekly;
            case TabChallenge: return Boards.Challenge(Math.Clamp(Scene.Game.Progress.IndexLevelSelectSfida, 0, Boards.ChallengePacks - 1));
            case TabToday:
                var today = DateOnly.FromDateTime(DateTime.UnixEpoch.AddMilliseconds(Scene.Hosting.WallClockMilliseconds()));
                return Boards.Daily(today);
            default: return Boards.Points;
        }
    }

    private void ShowTabCaptions()
    {
        var l10n = Scene.Game.Localization;
        string[] keys = { "sempre", "settimana", "sfida", "oggi" };
        for (int i = 0; i < txtTabs.Length && i < keys.Length; i++) txtTabs[i].Content = l10n.GetLocalizedValue(keys[i]);
        if (txtTabs.Length > TabChallenge && Scene.Game.Progress is { } game && game.IndexLevelSelectSfida >= 0 && game.IndexLevelSelectSfida < game.PackInfos.Count)
            txtTabs[TabChallenge].Content = l10n.GetLocalizedValue("sfida") + " " + l10n.GetLocalizedValue(game.PackInfos[game.IndexLevelSelectSfida].packName);
    }

    private void SetState(string text, string shortText = "")
    {
        if (txtState == null) return;
        txtState.GameObject.SetActive(text.Length > 0);
        txtState.Content = text;
        txtState.ShortContent = shortText;
    }

    /// <summary>The "no scores yet" line, shown over a board without rows.</summary>
    private void ShowEmpty(bool empty)
    {
        if (txtEmpty == null) return;
        txtEmpty.GameObject.SetActive(empty);
        txtEmpty.Content = Scene.Game.Localization.GetLocalizedValue("nessun punteggio");
    }

    /// <summary>The board kept on this computer.</summary>
    private void ShowLocal()
    {
        var l10n = Scene.Game.Localization;
        var culture = l10n.Culture;
        for (int i = 0; i < txtNames.Length; i++)
        {
            bool used = i < localEntries.Count;
            if (i < imgRows.Length)
            {
                imgRows[i].GameObject.SetActive(used);
                if (used) imgRows[i].Color = localEntries[i].Name == player ? ownRowColor : rowColor;
            }
            if (!used) continue;
            txtRanks[i].Content = (i + 1).ToString(culture);
            txtNames[i].Content = localEntries[i].Name;
            txtScores[i].Content = localEntries[i].Score.ToString("n0", culture);
        }
        ShowEmpty(localEntries.Count == 0);
        if (txtOwnRank != null)
        {
            long own = 0;
            for (int i = 0; i < localEntries.Count; i++) if (localEntries[i].Name == player) { own = localEntries[i].Score; break; }
            txtOwnRank.Content = localRank > 0
                ? l10n.GetLocalizedValue("la tua posizione") + ": " + localRank.ToString(culture) + "  (" + player + ", " + own.ToString("n0", culture) + ")"
                : l10n.GetLocalizedValue("non in classifica");
        }
    }

    private void ShowRows(IReadOnlyList<BoardEntry> entries, string ownId, bool daily)
    {
        var culture = Scene.Game.Localization.Culture;
        for (int i = 0; i < txtNames.Length; i++)
        {
            bool used = i < entries.Count;
            if (i < imgRows.Length)
            {
                imgRows[i].GameObject.SetActive(used);
                if (used) imgRows[i].Color = entries[i].Id == ownId ? ownRowColor : rowColor;
            }
            if (!used) continue;
            txtRanks[i].Content = entries[i].Rank.ToString("n0", culture);
            txtNames[i].Content = entries[i].Name;
            txtScores[i].Content = ScoreText(entries[i].Score, daily, culture);
        }
    }

    /// <summary>The players just above and below the player, with the player between them.</summary>
    private void ShowNear(BoardPage? around, string? ownId, bool daily = false)
    {
        var culture = Scene.Game.Localization.Culture;
        int n = around?.Entries.Count ?? 0;
        for (int i = 0; i < imgNearRows.Length; i++)
        {
            bool used = i < n;
            imgNearRows[i].GameObject.SetActive(used);
            if (!used) continue;
            var e = around!.Entries[i];
            imgNearRows[i].Color = e.Id == ownId ? ownRowColor : rowColor;
            txtNearRanks[i].Content = e.Rank.ToString("n0", culture);
            txtNearNames[i].Content = e.Name;
            txtNearScores[i].Content = ScoreText(e.Score, daily, culture);
        }
    }

    /// <summary>A score as the board means it: points, or for a daily board the time it stands for.</summary>
    private static string ScoreText(long score, bool daily, CultureInfo culture)
    {
        if (!daily) return score.ToString("n0", culture);
        long ms = Math.Max(0, IOnlineAccount.DailyScoreCeiling - score);
        return TimeText.FromMilliseconds(ms);
    }

    public void OnClosePressed() => Hide(true);
}
