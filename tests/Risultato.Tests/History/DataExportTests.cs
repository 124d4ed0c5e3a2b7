using System.Text.Json;
using Risultato.Contract;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Tests.L10n;
using Risultato.Tests.Online;
using static Risultato.Tests.Online.OnlineRig;

namespace Risultato.Tests.History;

public sealed class DataExportTests : LoopbackGameTests
{
    private const string Played =
        "{\"save\":{\"game_points\":130,\"coins\":90,\"last_completed_level_number\":3},"
        + "\"daily\":{\"results\":[\"2026-12-23 80000 2\"]},"
        + "\"history\":{\"levels\":[\"1 2026-12-22 4100 0 41\",\"2 2026-12-22 12000 1 7\",\"3 2026-12-23 9250 0 12\"],\"runs\":[\"2026-12-23 0 70\"]}}";

    private static DataExporter OpenPrivacy(HeadlessHost host)
    {
        host.Scene.Game.Popups.Show(PopupId.Privacy);
        host.Advance(0.4f);
        return SceneProbe.All<DataExporter>(host.Scene).Single();
    }

    /// <summary>Offline: both files land in the data folder, say where, and hold what the save holds.</summary>
    [Fact]
    public void TheExportWritesTheHistoryAndTheCompletionsIntoTheDataFolder()
    {
        File.WriteAllText(Path.Combine(dataDir, "save.json"), Played);
        using var host = StartGame(dataDir, server: null);
        host.Step();
        var exporter = OpenPrivacy(host);
        host.Click(SceneProbe.Get(host.Scene, "BtnExport"));
        Assert.Equal("Saved in " + dataDir.TrimEnd('/'), exporter.statusText!.Content);

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, DataExport.JsonFileName)));
        var root = doc.RootElement;
        Assert.Equal(130, root.GetProperty("points").GetInt32());
        Assert.Equal(new[] { 1, 2, 3 }, root.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("level").GetInt32()));
        Assert.True(root.GetProperty("levels")[1].GetProperty("solvedByHint").GetBoolean());
        Assert.Equal(12.0, root.GetProperty("levels")[1].GetProperty("seconds").GetDouble());
        Assert.Equal(70, root.GetProperty("runs")[0].GetProperty("points").GetInt32());
        Assert.Equal("2026-12-23", root.GetProperty("dailies")[0].GetProperty("date").GetString());
        Assert.Equal(0, root.GetProperty("boards").GetArrayLength());   // not signed in: no board of their own
        Assert.Equal(
            "level,date,seconds,solved_by_hint,points\n1,2026-12-22,4.1,no,41\n2,2026-12-22,12,yes,7\n3,2026-12-23,9.25,no,12\n",
            File.ReadAllText(Path.Combine(dataDir, DataExport.CsvFileName)));
    }

    /// <summary>Online with an account: the boards are the server's standings, read on the worker before the files are written.</summary>
    [Fact]
    public void WithAnAccountTheBoardsAreTheServersStandings()
    {
        File.WriteAllText(Path.Combine(dataDir, "save.json"), Played);
        using var host = StartGame(dataDir, server.Url, signIn: "Eli", realDate: true);
        Drain(host);   // the account is made
        Drain(host);   // the save's levels, proved by the solver on a worker, are paid
        var exporter = OpenPrivacy(host);
        host.Click(SceneProbe.Get(host.Scene, "BtnExport"));
        Assert.Equal("Loading...", exporter.statusText!.Content);
        Answered(host);
        Assert.StartsWith("Saved in ", exporter.statusText.Content);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, DataExport.JsonFileName)));
        var boards = doc.RootElement.GetProperty("boards").EnumerateArray()
            .Select(b => (b.GetProperty("board").GetString(), b.GetProperty("source").GetString(), b.GetProperty("rank").GetInt64(), b.GetProperty("score").GetInt64())).ToList();
        // The three levels of the save, proved at the first sign-in, are paid their base points only (12 in all).
        Assert.Contains((Boards.Points, server.Url, 1L, 12L), boards);
        Assert.Equal("Eli", doc.RootElement.GetProperty("player").GetString());
    }
}
