using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.SceneSetup;
using Risultato.Game.Screens;
using Risultato.Game.Settings;
using Risultato.Game.Wheel;

namespace Risultato.Tests.Screens;

/// <summary>
/// With reduced motion a whole level (a wrong answer, the right one, its popup, the next level) and a whole
/// timed run start no animation at all: every tween and particle burst is counted by the scene's clock. The game
/// still tells right from wrong on the same timings: the popup comes 0.6 s after the right answer.
/// </summary>
public class ReducedMotionTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "risultato-motion-" + Guid.NewGuid().ToString("N"));

    public ReducedMotionTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private HeadlessHost Start(bool reduced)
    {
        if (reduced) File.WriteAllText(Path.Combine(data, "save.json"), "{\"settings\":{\"ask_before_leaving\":true,\"reduced_motion\":true}}");
        var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }),
            new HeadlessOptions { DataDirectory = data });
        host.Advance(1f);
        return host;
    }

    private static void Drag(HeadlessHost host, GameController game, IReadOnlyList<string> texts)
    {
        var wheel = game.letterWheel!;
        var tokens = new List<LetterUI>();
        foreach (var t in texts) tokens.Add(wheel.letterUIs.First(l => l.Text == t && !tokens.Contains(l)));
        var path = new List<GameObject>();
        foreach (var t in tokens) path.Add(t.GameObject);
        host.DragThrough(path.ToArray());
    }

    /// <summary>The last hint of the quiz in play is its whole answer ("1 + 3 = 4"): its tokens.</summary>
    private static string[] Answer(GameController game)
    {
        var parts = game.CurrentActiveLevel!.Quiz!.Hints[^1].Split(' ');
        return parts[..Array.IndexOf(parts, "=")];
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWholeLevelAndATimedRunPlayWithoutAnimationFrames(bool reduced)
    {
        using var host = Start(reduced);
        Assert.Equal(reduced, host.Scene.Part<PlayerSettings>()!.ReducedMotion);
        var clock = host.Scene.Clock;
        var game = host.Scene.Part<GameController>()!;
        var popups = host.Scene.Game.Popups;
        long before = clock.MotionsStarted;

        host.Scene.Part<UIController>()!.OnMainScreenPlayClicked(false);
        host.Advance(1f);
        Drag(host, game, new[] { "1", "+", "2" });      // level 1 is 4 from "1 3 2" and "+": wrong
        host.Advance(1f);
        Assert.True(game.startTimer);
        Drag(host, game, new[] { "1", "+", "3" });
        host.Advance(0.5f);
        Assert.False(popups.IsShowing(PopupId.LevelComplete));  // the hand-over keeps its 0.6 s
        host.Advance(0.2f);
        Assert.True(popups.IsShowing(PopupId.LevelComplete));
        host.Advance(3f);
        (popups as PopupManager)!.ActivePopup!.GetComponent<LevelCompletePopup>()!.OnPlayNextClicked();
        host.Advance(1f);
        Assert.Equal(2, game.CurrentActiveLevel!.levelData.GameLevelNumber);

        host.KeyDown(Key.Escape);                          // back home, as a player goes
        host.Advance(1f);
        game.indexLevelSelectSfida = 0;                   // the first pack's run: one operator, in the centre
        host.Scene.Part<UIController>()!.OnMainScreenPlayClicked(true);
        host.Advance(1f);
        for (int i = 0; i < 3; i++)
        {
            Drag(host, game, Answer(game));
            host.Advance(0.5f);
        }
        host.Advance(200f);                               // the clock runs out: the run's popup
        Assert.True(popups.IsShowing(PopupId.LevelComplete));

        long motions = clock.MotionsStarted - before;
        if (reduced) Assert.Equal(0, motions);
        else Assert.True(motions > 20, $"only {motions} animations counted without reduced motion");
    }
}
