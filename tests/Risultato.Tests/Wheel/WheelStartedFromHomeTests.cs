/*
 * Plays the path from the home screen: it unlocks and selects the advanced pack's 3livello
 * category, opens its first level through UIController, then watches the wheel on simulated time.
 * Unlike WheelRig, it does not switch the game screen on by hand, so the wheel's routines must
 * start under the conditions of real play.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Screens;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.Wheel;

/// <summary>A level is set up while the game screen is still hidden; the wheel's timed behaviour must survive that.</summary>
public class WheelStartedFromHomeTests
{
    [Fact]
    public void AnAdvancedLevelChosenFromTheListHidesItsNumbersAndTheHelpPromptStillCycles()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s));
        host.Step();
        var game = host.Scene.Part<GameController>()!;
        var advanced = game.packInfos.Find(p => p.packName == "avanzato")!;
        int category = advanced.categoryInfos.FindIndex(c => c.displayName == "3livello");
        // Unlock everything before the last category of the advanced pack.
        var first = advanced.categoryInfos[category].LevelDatas[0];
        // Reflection reaches the setter. If the level's number were 41, storing 40 would count all
        // those before it as completed.
        typeof(GameController).GetProperty(nameof(GameController.LastCompletedLevelNumber))!.SetValue(game, first.GameLevelNumber - 1);

        host.Scene.Part<UIController>()!.OnCategorySelected(advanced, category);
        host.Advance(0.5f);
        host.Scene.Part<UIController>()!.OnLevelSelected(0, null);
        var wheel = game.letterWheel!;

        host.Advance(1.2f);
        Assert.All(wheel.letterUIs, t => Assert.True(t.letterText!.Enabled));
        host.Advance(0.8f);
        // Operators come last in letterUIs, so the loop stops before them.
        int numbers = wheel.letterUIs.Count - wheel.operatori.Count;
        int hidden = 0;
        for (int i = 0; i < numbers; i++) if (!wheel.letterUIs[i].letterText!.Enabled) hidden++;
        Assert.Equal(2, hidden);
        Assert.True(wheel.IsRoutineRunning("HelpHints"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("cannot start"));
    }
}
