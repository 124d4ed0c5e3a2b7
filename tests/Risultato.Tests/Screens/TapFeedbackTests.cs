/*
 * Checks through the headless host what the player sees and hears after an input that fails, once
 * with normal motion and once with reduced motion. Each case gets its own temporary data folder,
 * and Start writes the motion setting there before the scene is built on it. The tests then send
 * simulated pointer input, advance the clock by a fraction of a second to catch an effect in
 * mid-movement, and read the panels, the lock and the notice. A further input at the end of each
 * test shows that the failure leaves the game usable.
 */
using Risultato.Engine;
using Risultato.Game.Display;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Screens;
using Risultato.Game.Wheel;
using Risultato.Tests.L10n;

namespace Risultato.Tests.Screens;

/// <summary>
/// What a tap that cannot do its job shows: a wrong answer turns the panels red with a cross and sounds, a locked
/// level rattles its lock and says which level opens it. With reduced motion nothing moves, and the signs stay.
/// </summary>
public class TapFeedbackTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "risultato-tapfeedback-" + Guid.NewGuid().ToString("N"));

    public TapFeedbackTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        // A file still held open raises IOException, which is swallowed so that leftover data
        // cannot fail a test that has passed.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private HeadlessHost Start(bool reduced, string language = "en")
    {
        if (reduced) File.WriteAllText(Path.Combine(data, "save.json"), "{\"settings\":{\"ask_before_leaving\":true,\"reduced_motion\":true}}");
        var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }),
            new HeadlessOptions { DataDirectory = data, DeviceLanguage = language });
        host.Advance(1f);
        return host;
    }

    private static void Drag(HeadlessHost host, GameController game, params string[] texts)
    {
        var wheel = game.letterWheel!;
        var tokens = new List<GameObject>();
        // Tokens already taken are skipped, so a text given twice picks two different letters.
        // First throws when the wheel has no free letter with that text.
        foreach (var t in texts) tokens.Add(wheel.letterUIs.First(l => l.Text == t && !tokens.Contains(l.GameObject)).GameObject);
        host.DragThrough(tokens.ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWrongAnswerTurnsBothPanelsRedWithACrossAndSounds(bool reduced)
    {
        using var host = Start(reduced);
        var game = host.Scene.Part<GameController>()!;
        host.Scene.Part<UIController>()!.OnMainScreenPlayClicked(false);
        host.Advance(1f);
        var expression = game.selectedLetters!;
        var preview = game.resultNumber!;
        // Drops the sounds made while the game opened, so a match below can only come from the
        // drag.
        host.Audio.Clear();

        // 1 + 2 makes 3, so this is a complete expression with the wrong result.
        Drag(host, game, "1", "+", "2");      // level 1 is 4 from "1 3 2" and "+"
        // Short enough to read the panel while it still shakes; after a longer wait it could be
        // back at zero and the normal-motion case would fail.
        host.Advance(0.08f);
        foreach (var panel in new[] { expression, preview })
        {
            Assert.True(panel.ShowingWrong);
            Assert.Equal(SelectedLetters.WrongColor, panel.backgroundImage!.Color);
        }
        Assert.Contains("number-invalid", host.Audio.Played);
        float x = expression.container!.RectTransform!.AnchoredPosition.X;
        if (reduced) Assert.Equal(0f, x);
        else Assert.NotEqual(0f, x);

        // The next selection is a fresh one: no red, no cross.
        var first = game.letterWheel!.letterUIs.First(l => l.Text == "1").GameObject;
        host.PointerDown(host.ScreenPositionOf(first));
        Assert.False(expression.ShowingWrong);
        Assert.NotEqual(SelectedLetters.WrongColor, expression.backgroundImage!.Color);
        host.PointerUp(host.ScreenPositionOf(first));
    }

    [Theory]
    [InlineData(false, "en", "Complete level 1 to open level 2.")]
    [InlineData(true, "it", "Completa il livello 1 per aprire il livello 2.")]
    public void TappingALockedLevelRattlesItsLockAndSaysWhatOpensIt(bool reduced, string language, string said)
    {
        using var host = Start(reduced, language);
        var game = host.Scene.Part<GameController>()!;
        var ui = host.Scene.Part<UIController>()!;
        ui.OnCategorySelected(game.packInfos[0], 0);
        host.Advance(1f);
        var rows = new List<LevelItemUI>();
        ui.levelListContainer!.GameObject.GetComponentsInChildren(rows);
        var locked = rows.First(r => r.IsLocked);
        var notice = host.Scene.Part<NoticeBar>()!;
        // With no notice up beforehand, the text read after the click must come from the click.
        Assert.False(notice.IsShowing);

        host.Click(locked.GameObject);
        host.Advance(0.05f);
        Assert.Equal(said, notice.Shown);
        // The tap on the locked row must neither leave the level list nor set an active level.
        Assert.Equal(ScreenId.Level, host.Scene.Game.Screens.CurrentScreenId);
        Assert.Null(game.CurrentActiveLevel);
        float angle = locked.lockedIndicator!.Transform.LocalRotationZ;
        if (reduced) Assert.Equal(0f, angle);
        else Assert.NotEqual(0f, angle);

        // Outlasts the notice's hold and fade by a tenth of a second, by which time the lock must
        // be back at rest as well.
        host.Advance(NoticeBar.HoldSeconds + NoticeBar.FadeSeconds + 0.1f);
        Assert.False(notice.IsShowing);
        Assert.Equal(0f, locked.lockedIndicator.Transform.LocalRotationZ, 3);

        // The open level still starts at a tap.
        host.Click(rows.First(r => !r.IsLocked).GameObject);
        host.Advance(0.5f);
        Assert.Equal(ScreenId.Game, host.Scene.Game.Screens.CurrentScreenId);
    }
}
