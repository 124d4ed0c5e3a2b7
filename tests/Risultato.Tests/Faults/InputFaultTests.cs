/*
 * Drives the wheel and keyboard with incomplete or misplaced input and checks what is left behind.
 * The first test leaves a level in the middle of a press and inspects the next level's wheel. The
 * second sends the same letter keys under three conditions, and the third searches the catalogue
 * for a fitting level before playing it by keyboard. Key and pointer events go through the
 * headless host, so they take the same route as a player's input.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;
using Risultato.Game.Wheel;
using Risultato.Tests.L10n;

namespace Risultato.Tests.Faults;

/// <summary>Presses that never get their release, keys that fire where they should not, and typing in four-operator levels.</summary>
public class InputFaultTests
{
    /// <summary>
    /// Escape and the arrow leave while a wheel token is held by the pointer. The digit case holds
    /// a number key instead and leaves with a full press on the back button, so the key is never
    /// released.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("arrow")]
    [InlineData("digit")]
    public void LeavingTheGameScreenWithAPressHeldLeavesTheWheelReadyForTheNextLevel(string way)
    {
        using var rig = new FaultRig(lastCompleted: 3);
        rig.StartLevel(2);
        var token = rig.Wheel.letterUIs[0].GameObject;
        if (way == "digit")
        {
            rig.Host.KeyDown(Key.D1);
            rig.Host.PointerDown(rig.Host.ScreenPositionOf(rig.Get("BackButton")));
            rig.Host.PointerUp(rig.Host.ScreenPositionOf(rig.Get("BackButton")));
        }
        else
        {
            rig.Host.PointerDown(rig.Host.ScreenPositionOf(token));
            if (way == "escape") rig.Host.KeyDown(Key.Escape);
            else rig.Host.Click(rig.Get("BackButton"));
        }
        rig.Host.Advance(0.5f);
        Assert.NotEqual(ScreenId.Game, rig.Screens.CurrentScreenId);

        rig.StartLevel(3);
        var wheel = rig.Wheel;
        // The wheel must have dropped its selection along with the press. A leftover state or
        // token would carry into the first drag of the new level.
        Assert.Equal(LetterWheel.State.Idle, wheel.state);
        Assert.Empty(wheel.selectedLetterUIs);
        var play = rig.Host.Scene.Find("Canvas/KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
        // A token still counted as picked would leave its place empty, so each number slot has to
        // give one back.
        for (int slot = 0; slot < wheel.NumberCount; slot++) Assert.NotNull(play.TokenAtPlace(slot));
        // With three numbers this is index 3, the first token beyond the number slots. It must be
        // back at its resting position.
        Assert.Equal(Vector2.Zero, wheel.letterUIs[wheel.NumberCount].RectT.AnchoredPosition);
        // A missing text child counts as empty, so the check fails only when letters are really
        // shown.
        Assert.Equal("", rig.Game.selectedLetters!.GetComponentInChildren<Text>()?.Content ?? "");
    }

    /// <summary>
    /// Either sign counts as a start: the flag being set, or an effect having been created already.
    /// </summary>
    private static bool ConfettiStarted(FaultRig rig) => rig.Host.Scene.Part<Confetti2Cycler>()!.play || rig.Host.Scene.Part<Confetti2Cycler>()!.instantiatedEffect1 != null;

    /// <summary>
    /// Queues the key and its character before one step, so both arrive in the same frame as they
    /// do from a real keyboard.
    /// </summary>
    private static void Type(HeadlessHost host, Key key, char c)
    {
        host.Queue(InputEvent.KeyPress(key));
        host.Queue(InputEvent.Character(c));
        host.Step();
    }

    /// <summary>
    /// Runs through three cases: info level, where the keys do nothing; debug level with the name
    /// popup open, where they only type; and debug level with the popup closed, where S starts the
    /// confetti.
    /// </summary>
    [Fact]
    public void DiagnosticKeysWorkOnlyAtDebugLevelAndNeverWhileANameIsTyped()
    {
        using var rig = new FaultRig();
        var host = rig.Host;
        int lines = host.Log.Lines.Count;
        Type(host, Key.A, 'a');
        Type(host, Key.S, 's');
        host.AdvanceFrames(2);
        Assert.False(ConfettiStarted(rig));
        Assert.True(host.Log.Lines.Count < lines + 10, "the catalogue went to the log at info level");

        host.Log.MinimumLevel = LogLevel.Debug;
        rig.Host.Scene.Game.Popups.Show(PopupId.PlayerName);
        host.Advance(0.4f);
        // At debug level other messages may be logged as well, so only the catalogue's own lines
        // are counted here, not the whole log.
        lines = host.Log.Lines.Count(l => l.Contains("GameLevel "));
        Type(host, Key.A, 'a');
        Type(host, Key.S, 's');
        host.AdvanceFrames(2);
        Assert.Equal("as|", SceneProbe.All<NameEntryPopup>(host.Scene).Single().txtName!.Content);
        Assert.False(ConfettiStarted(rig));
        Assert.Equal(lines, host.Log.Lines.Count(l => l.Contains("GameLevel ")));

        host.KeyDown(Key.Escape);
        host.Advance(0.5f);
        Type(host, Key.S, 's');
        host.AdvanceFrames(2);
        // Shows that the key does work once it is allowed. Without this, the earlier negative
        // checks would also pass if the key did nothing at all.
        Assert.True(ConfettiStarted(rig));
    }

    [Fact]
    public void AnOperatorKeyMidExpressionBringsThatOperatorInAndUsesIt()
    {
        // The first level of four operators whose shortest answer is number, operator, number.
        int level = 0;
        string[] answer = Array.Empty<string>();
        using (var probe = new FaultRig(lastCompleted: 100000))
        {
            foreach (var pack in probe.Game.packInfos)
                foreach (var category in pack.categoryInfos)
                    foreach (var data in category.LevelDatas)
                    {
                        var quiz = data.OwnQuiz;
                        // Level numbers start at 1, so 0 means nothing found yet. Once a level is
                        // set, the loops run on but skip the remaining entries, which keeps the
                        // first match.
                        if (level != 0 || quiz == null || quiz.operatori.Split(' ').Length != 4) continue;
                        var found = new Risultato.Rulebook.Solver().Solve(quiz.numbers, quiz.operatori, quiz.risultato).ShortestClean;
                        if (found == null || found.Tokens.Count != 3) continue;
                        // The numbers must differ, because PlaceOf finds a key by the number's
                        // text. In "5 3 3" the text 3 would fit two places.
                        if (quiz.numbers.Split(' ').Distinct().Count() != quiz.numbers.Split(' ').Length) continue;
                        level = data.GameLevelNumber;
                        answer = found.Tokens.ToArray();
                    }
        }
        Assert.NotEqual(0, level);

        // Saving the level before it as the last completed one opens this level and leaves it
        // unsolved, so the final check can see the progress move.
        using var rig = new FaultRig(lastCompleted: level - 1);
        rig.StartLevel(level);
        var play = rig.Host.Scene.Find("Canvas/KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
        // Slot 0 gives D1 and slot 2 gives D3, which relies on the digit keys having consecutive
        // values. The places are read anew at each call, so the second number is found where it
        // stands after the operator has come in.
        Key PlaceOf(string text)
        {
            for (int slot = 0; slot < rig.Wheel.NumberCount; slot++)
                if (play.TokenAtPlace(slot)?.Text == text) return Key.D1 + slot;
            throw new InvalidOperationException("no place holds " + text);
        }
        string? finished = null;
        rig.Wheel.OnNumberSelected += (expression, _) => finished = expression;

        rig.Host.KeyDown(PlaceOf(answer[0]));
        // The wheel writes multiplication as X and division as a colon, while the keyboard sends *
        // and /. Other operators are typed as they are written.
        char op = answer[1] == "X" ? '*' : answer[1] == ":" ? '/' : answer[1][0];
        rig.Host.TypeChar(op);
        rig.Host.KeyDown(PlaceOf(answer[2]));
        rig.Host.KeyDown(Key.Enter);

        // The expression is the tokens joined without spaces and in the wheel's own signs: 7, X
        // and 3 give 7X3, although * was typed.
        Assert.Equal(string.Concat(answer), finished);
        Assert.Equal(level, rig.Game.LastCompletedLevelNumber);
    }
}
