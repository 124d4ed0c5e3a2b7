/*
 * Checks the order of sounds for whole player actions, by dragging across the letter wheel in a
 * running level and comparing what the audio recorder collected. PlayFirstLevel enters a level and
 * empties the recording, Drag makes one answer, and the test reads the result. The recording keeps
 * growing, so it has to be cleared between actions that are checked on their own.
 */
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.SceneSetup;
using Risultato.Game.Screens;
using Risultato.Game.Wheel;

namespace Risultato.Tests.Popups;

/// <summary>The sounds a player hears, in order, through the real scene and the sound player.</summary>
public class SoundSequenceTests
{
    /// <summary>
    /// A first level opens with an interstitial, which would cover the wheel.
    /// </summary>
    private static readonly GameLaunchOptions NoAds = new() { NoAds = true };

    /// <summary>
    /// Starts from the home screen's play button, so a save decides which level opens: with 24
    /// completed it is level 25. The caller disposes the rig.
    /// </summary>
    private static PopupsRig PlayFirstLevel(string? saveJson = null)
    {
        var rig = new PopupsRig(NoAds, saveJson: saveJson);
        rig.Host.Scene.Part<UIController>()!.OnMainScreenPlayClicked(false);
        rig.Host.Advance(1f);
        // Drops the sounds of getting here, so index 0 is the first sound of the test's own
        // action.
        rig.Audio.Clear();
        return rig;
    }

    private static void Drag(PopupsRig rig, params string[] texts)
    {
        var wheel = rig.Game.letterWheel!;
        var tokens = new List<LetterUI>();
        // Skips tokens already taken, so a text given twice, as in "1 + 1", picks two different
        // ones. First throws if the wheel lacks the text.
        foreach (var t in texts) tokens.Add(wheel.letterUIs.First(l => l.Text == t && !tokens.Contains(l)));
        rig.Host.PointerDown(rig.Host.ScreenPositionOf(tokens[0].GameObject));
        for (int i = 1; i < tokens.Count; i++) rig.Host.PointerMove(rig.Host.ScreenPositionOf(tokens[i].GameObject));
        rig.Host.PointerUp(rig.Host.ScreenPositionOf(tokens[^1].GameObject));
    }

    [Fact]
    public void ARightAnswerAWrongAnswerAndAHint()
    {
        // Level 1 is 4 from "1 3 2" and "+".
        using (var rig = PlayFirstLevel())
        {
            // 1 + 2 is 3, not 4: one selection sound for each token, then the verdict on release.
            Drag(rig, "1", "+", "2");
            Assert.Equal(new[] { "number-selected", "number-selected", "number-selected", "number-invalid" }, rig.Audio.Played);
            rig.Audio.Clear();
            rig.Game.ShowHint();
            Assert.Equal(new[] { "hint-used" }, rig.Audio.Played);
            rig.Audio.Clear();
            // 1 + 3 is 4, so the same three selections end in the correct sound.
            Drag(rig, "1", "+", "3");
            Assert.Equal(new[] { "number-selected", "number-selected", "number-selected", "number-correct" }, rig.Audio.Played);
        }
    }

    [Fact]
    public void ACompletedCategoryRingsTheFireworkThenTheCoins()
    {
        const string save = "{\"save\":{\"game_points\":10,\"num_levels_till_ad_shown\":100,\"preview_result\":true,\"coins\":100," +
                            "\"indexLevelSfida60\":0,\"last_completed_level_number\":24}}";
        using var rig = PlayFirstLevel(save);
        var level = rig.Game.CurrentActiveLevel!;
        Assert.Equal(25, level.levelData.GameLevelNumber);
        var quiz = level.Quiz!;
        // The last hint is the whole solution, e.g. "1 + 3 = 4": its three tokens.
        var parts = quiz.Hints[^1].Split(' ');
        Drag(rig, parts[0], parts[1], parts[2]);
        // Leaves time for the celebration to play out, as the firework and coins sound after the
        // answer.
        rig.Host.Advance(7f);
        var played = rig.Audio.Played;
        // Indexes 0 to 2 are the three selections, so the verdict is fourth.
        Assert.Equal("number-correct", played[3]);
        // The filter ignores other sounds but keeps order and repeats, so a second firework would
        // fail too.
        Assert.Equal(new[] { "number-correct", "firework", "coins-awarded" },
            played.Where(p => p is "number-correct" or "firework" or "coins-awarded").ToArray());
    }
}
