using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;

namespace Risultato.Tests.Reliability;

/// <summary>
/// A data folder that refuses every file (here a path under a regular file, which refuses even root): the game
/// plays on, and says so once on screen, in plain words, the first time a save is refused.
/// </summary>
public class UnsavedGameTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("risultato-unsaved-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void Drag(HeadlessHost host, GameController game, IReadOnlyList<string> texts)
    {
        var wheel = game.letterWheel!;
        var tokens = new List<GameObject>();
        foreach (var t in texts) tokens.Add(wheel.letterUIs.First(l => l.Text == t && !tokens.Contains(l.GameObject)).GameObject);
        host.DragThrough(tokens.ToArray());
    }

    /// <summary>The last hint of the quiz in play is its whole answer ("1 + 3 = 4"): its tokens.</summary>
    private static string[] Answer(GameController game)
    {
        var parts = game.CurrentActiveLevel!.Quiz!.Hints[^1].Split(' ');
        return parts[..Array.IndexOf(parts, "=")];
    }

    [Fact]
    public void ARefusedDataFolderIsToldOnceAndTheGamePlaysOn()
    {
        string blocker = Path.Combine(dir, "data");
        File.WriteAllText(blocker, "not a folder");
        using var host = new HeadlessHost(s =>
        {
            ((FakePlatform)s.Platform).DataDirectory = Path.Combine(blocker, "Risultato");
            return LocalGame.Build(s, new GameLaunchOptions { NoAds = true });
        }, new HeadlessOptions { DataDirectory = dir, DeviceLanguage = "fr" });
        host.Advance(1f);
        var game = host.Scene.Part<GameController>()!;
        var notice = host.Scene.Part<NoticeBar>()!;
        var popups = (PopupManager)host.Scene.Game.Popups;

        host.Scene.Part<UIController>()!.OnMainScreenPlayClicked(false);
        host.Advance(1f);
        Drag(host, game, Answer(game));
        host.Advance(0.1f);
        Assert.Equal(host.Scene.Game.Localization.GetLocalizedValue("salvataggio rifiutato"), notice.Shown);
        Assert.StartsWith("Le dossier de données refuse", notice.Shown);
        host.Advance(Risultato.Game.Save.SaveStore.LongNoticeSeconds + 1f);
        Assert.False(notice.IsShowing);

        // The game plays on; the next refused save says nothing more.
        popups.ActivePopup!.GetComponent<LevelCompletePopup>()!.OnPlayNextClicked();
        host.Advance(1f);
        Drag(host, game, Answer(game));
        host.Advance(1f);
        Assert.Equal(2, game.LastCompletedLevelNumber);
        Assert.False(notice.IsShowing);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }
}
