using System.Collections;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Platform;
using Risultato.Game.UIKit;
using Risultato.Game.Wheel;

namespace Risultato.Game.Solver;

/// <summary>
/// Plays the game by itself for demos and checks: it asks the solver for an answer to the quiz on the
/// wheel and drags it through the same pointer input a player uses, at a human pace, then presses the
/// level-complete popup's play-next button. In a timed run it answers the given number of quizzes, lets
/// the countdown end and waits for the run's popup. When done it asks the host for an orderly shutdown.
/// Lifecycle: added by the scene factory with <see cref="levelsToPlay"/> set; it starts in Start.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Seconds the finger takes from one token to the next.</summary>
    public const float SecondsPerToken = 0.15f;

    public int levelsToPlay = 1;

    /// <summary>True when a timed run is being played (the run is started by the challenge launcher).</summary>
    public bool challenge;

    /// <summary>Levels or quizzes answered so far.</summary>
    public int Played { get; private set; }

    public bool Finished { get; private set; }

    private readonly Solver solver = new();
    private readonly List<LetterUI> path = new();
    private readonly WaitForSeconds settle = new(0.4f);

    protected override void Start() => StartRoutine("AutoPlay", Play());

    private IEnumerator Play()
    {
        // A few frames, so that a level asked for on the command line (started on the second frame) comes first.
        for (int i = 0; i < 4; i++) yield return null;
        var game = GameController.Instance;
        if (game == null) { Finish("there is no game controller"); yield break; }

        if (!challenge && game.CurrentActiveLevel == null)
        {
            if (game.IsLastLevelInGameCompleted()) { Finish("every level is already completed"); yield break; }
            game.stateGame = StateGame.Livelli;
            game.StartLevel(game.LastCompletedLevelNumber + 1);
            GamePlatform.Screens.Show("game");
        }

        while (Played < levelsToPlay)
        {
            yield return DismissAdvert();
            yield return new WaitUntil(() => WheelReady(game));
            yield return settle;
            var wheel = game.letterWheel!;
            var quiz = game.CurrentActiveLevel?.Quiz;
            var solution = quiz == null ? null : solver.Solve(quiz.numbers, quiz.operatori, quiz.risultato).ShortestClean
                ?? solver.Solve(quiz.numbers, quiz.operatori, quiz.risultato).Shortest;
            if (solution == null || !MapTokens(wheel, solution.Tokens))
            {
                Finish("the solver found no answer the wheel can play for level " + game.CurrentActiveLevel?.levelData.GameLevelNumber);
                yield break;
            }

            // A row operator has to be brought into the centre before the drag, as a player would.
            var op = OperatorOf(wheel);
            if (op != null && wheel.operatori.Count > 1 && wheel.letterUIs.IndexOf(op) != wheel.indexOperatoreScelto)
            {
                Tap(op);
                yield return null;
                yield return new WaitUntil(() => !wheel.isAnimatingLetters);
                yield return null;
            }

            yield return Drag(wheel);
            Played++;
            Scene.Log.Info($"[AutoPlayer] answered {solution.Text} = {solution.Value} ({Played}/{levelsToPlay})");

            if (challenge)
            {
                yield return null;
                continue;
            }
            yield return new WaitUntil(() => GamePlatform.Popups.IsShowing("level_complete"));
            yield return new WaitForSeconds(1.2f);
            if (Played >= levelsToPlay) break;
            PressPlayNext();
            yield return new WaitUntil(() => !GamePlatform.Popups.IsShowing("level_complete"));
        }

        if (challenge)
        {
            // Let the countdown run out and the run's popup show its result.
            yield return new WaitUntil(() => GamePlatform.Popups.IsShowing("level_complete"));
            yield return new WaitForSeconds(2f);
        }
        Finish(null);
    }

    /// <summary>Closes an interstitial the way a player does: waits for its close button, then taps it.</summary>
    private IEnumerator DismissAdvert()
    {
        var ads = HouseAdsService.Instance;
        if (ads?.overlay == null || !ads.IsShowingAd) yield break;
        yield return new WaitUntil(() => !ads.IsShowingAd || ads.overlay.IsClosable);
        yield return new WaitForSeconds(0.3f);
        if (ads.IsShowingAd && ads.overlay.closeButton != null) Tap(ads.overlay.closeButton);
        yield return new WaitUntil(() => !ads.IsShowingAd);
    }

    private static bool WheelReady(GameController game)
    {
        var wheel = game.letterWheel;
        return wheel != null && game.startTimer && !wheel.isAnimatingLetters && wheel.letterUIs.Count > 0
            && GamePlatform.Screens.CurrentScreenId == "game" && !GamePlatform.Popups.AnyPopupOpen
            && !(HouseAdsService.Instance?.IsShowingAd ?? false);
    }

    /// <summary>Finds a token of the wheel for every token text of the answer, each token used once.</summary>
    private bool MapTokens(LetterWheel wheel, IReadOnlyList<string> tokens)
    {
        path.Clear();
        for (int t = 0; t < tokens.Count; t++)
        {
            LetterUI? found = null;
            for (int i = 0; i < wheel.letterUIs.Count && found == null; i++)
            {
                var token = wheel.letterUIs[i];
                if (token.Text == tokens[t] && !path.Contains(token)) found = token;
            }
            if (found == null) return false;
            path.Add(found);
        }
        return path.Count > 0;
    }

    private LetterUI? OperatorOf(LetterWheel wheel)
    {
        int numbers = wheel.letterUIs.Count - wheel.operatori.Count;
        for (int i = 0; i < path.Count; i++)
            if (wheel.letterUIs.IndexOf(path[i]) >= numbers) return path[i];
        return null;
    }

    private IEnumerator Drag(LetterWheel wheel)
    {
        Vector2 from = ScreenOf(path[0]);
        Scene.QueueInput(InputEvent.Down(from));
        yield return null;
        int frames = Math.Max(2, (int)MathF.Round(SecondsPerToken * 60f));
        for (int k = 1; k < path.Count; k++)
        {
            // The centre operator may still be sliding: aim at where each token is now.
            Vector2 to = ScreenOf(path[k]);
            for (int f = 1; f <= frames; f++)
            {
                Scene.QueueInput(InputEvent.Move(Vector2.Lerp(from, to, f / (float)frames)));
                yield return null;
            }
            from = to;
        }
        Scene.QueueInput(InputEvent.Up(from));
        yield return null;
    }

    private void Tap(Component token)
    {
        var p = ScreenOf(token);
        Scene.QueueInput(InputEvent.Down(p));
        Scene.QueueInput(InputEvent.Up(p));
    }

    private static Vector2 ScreenOf(Component c) => RectTransformUtility.WorldToScreenPoint(null, c.transform.Position);

    private void PressPlayNext()
    {
        var button = FindPlayNextButton();
        if (button != null)
        {
            var p = ScreenOf(button);
            Scene.QueueInput(InputEvent.Down(p));
            Scene.QueueInput(InputEvent.Up(p));
        }
        else
        {
            Scene.Log.Warning("[AutoPlayer] the level-complete popup has no play-next button; continuing through the controller");
            GameController.Instance?.PlayNextLevel(GameController.Instance.CurrentActiveLevel!);
        }
    }

    private Button? FindPlayNextButton()
    {
        var buttons = new List<Button>();
        Scene.Find("Canvas")?.GetComponentsInChildren(buttons);
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.gameObject.ActiveInHierarchy && b.gameObject.Name.Contains("PlayNext", StringComparison.OrdinalIgnoreCase)) return b;
        }
        return null;
    }

    private void Finish(string? problem)
    {
        if (problem != null) Scene.Log.Error("[AutoPlayer] " + problem);
        Finished = true;
        Scene.Log.Info($"[AutoPlayer] done after {Played} of {levelsToPlay}");
        Scene.Services.Platform.RequestQuit();
    }
}
