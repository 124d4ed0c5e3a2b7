using Risultato.Contract;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Services;

namespace Risultato.Game.Popups;

/// <summary>
/// The privacy card's "Export my data": writes the save's history and the player's boards as one JSON file and
/// the level completions as CSV into the data folder, through the game's data-file store (crash-safe like every
/// file the game writes), then says where. With a server and an account, the boards are the server's standings,
/// read on the connection's worker first; otherwise this computer's board. Never waits on the game thread.
/// </summary>
public sealed class DataExporter : Component
{
    public Text? statusText;
    public Button? exportButton;

    private bool busy;

    /// <summary>The folder the last export went to, or null.</summary>
    public string? LastFolder { get; private set; }

    protected override void OnEnable()
    {
        if (statusText != null) statusText.Content = "";
    }

    public void OnExportClicked()
    {
        if (busy || Scene.Game.Controller is not GameController game) return;
        var client = Scene.Game.GameServicesClient;
        var online = Scene.Game.OnlineAccount;
        string name = client.IsSignedIn ? client.PlayerName : "";
        var standings = new List<ExportStanding>();
        if (client.LocalBoard is { } local && name.Length > 0 && local.BestOf(name) is { } best)
            standings.Add(new ExportStanding(Boards.Points, "this computer", local.RankOf(name), local.Ranked().Count, best.Score));
        if (online == null || !online.IsOnServer || name.Length == 0 || online.AccountId == null)
        {
            Write(game, name, standings);
            return;
        }
        busy = true;
        SetStatus(Scene.Game.Localization.GetLocalizedValue("caricamento"));
        var boards = new List<string>(Boards.Fixed) { Boards.Daily(game.TodayUtc) };
        string server = online.Server;
        online.ReadStandings(boards, name, read =>
        {
            busy = false;
            if (IsDestroyed) return;
            foreach (var (board, rank) in read) standings.Add(new ExportStanding(board, server, rank.Rank, rank.Size, rank.Score));
            Write(game, name, standings);
        });
    }

    private void Write(GameController game, string name, List<ExportStanding> standings)
    {
        var files = Scene.Game.Files;
        var now = DateTimeOffset.FromUnixTimeMilliseconds((long)Scene.Hosting.WallClockMilliseconds());
        bool ok = files.Write(DataExport.JsonFileName, DataExport.Json(game, name, standings, now))
                  && files.Write(DataExport.CsvFileName, DataExport.Csv(game.PlayHistory));
        var loc = Scene.Game.Localization;
        if (!ok)
        {
            LastFolder = null;
            SetStatus(loc.GetLocalizedValue("esportazione fallita"));
            return;
        }
        LastFolder = Path.GetDirectoryName(files.PathOf(DataExport.JsonFileName)) ?? "";
        Scene.Log.Info("[DataExporter] wrote " + files.PathOf(DataExport.JsonFileName) + " and " + DataExport.CsvFileName);
        SetStatus(loc.GetLocalizedValue("esportato in").Replace("{0}", LastFolder, StringComparison.Ordinal));
    }

    private void SetStatus(string text)
    {
        if (statusText != null) statusText.Content = text;
    }
}
