using System.Collections;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.UIKit;
using Risultato.Game.Wheel;

namespace Risultato.Game.Launch;

/// <summary>
/// Plays the game by itself for demos and checks: it asks the solver for an answer to the quiz on the
/// wheel and drags it through the same pointer input a player uses, at a human pace, then presses the
/// level-complete popup's play-next button. In a timed run it answers the given number of quizzes, lets
/// the countdown end and waits for the run's popup; in the daily puzzle it answers its quizzes and waits for the result. When done it asks the host for an orderly shutdown.
/// Lifecycle: added by the scene factory with <see cref="levelsToPlay"/> set; it starts in Start.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Seconds the finger takes from one token to the next.</summary>
    public const float SecondsPerToken = 0.15f;

    public int levelsToPlay = 1;

    /// <summary>The game it plays, and the house adverts it closes as a player would (null when the front end has other adverts); set by its builder.</summary>
    public GameController game = null!;
    public HouseAdsService? houseAds;

    /// <summary>Play the longest answer the solver knows instead of the shortest (long drags across the wheel).</summary>
    public bool longestAnswers;

    /// <summary>True when a timed run is being played (the run is started by the challenge launcher).</summary>
    public bool challenge;

    /// <summary>True when the daily puzzle is being played (opened at start): its quizzes follow each other, then its result shows.</summary>
    public bool daily;

    /// <summary>Levels or quizzes answered so far.</summary>
    public int Played { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Why the player stopped before it had played every level asked for; null when it played them all.</summary>
    public string? Problem { get; private set; }

    /// <summary>Game seconds the player waits for a level to be playable before it gives up saying why.</summary>
    public const float LevelWaitSeconds = 30f;

    private readonly Risultato.Rulebook.Solver solver = new();
    private readonly AnswerPlanner planner = new();
    private readonly WaitForSeconds settle = new(0.4f);
    private readonly WaitForSeconds advancedSettle = new(1.6f);

    protected override void Start() => StartRoutine("AutoPlay", Play());

    private IEnumerator Play()
    {
        // A few frames, so that a level asked for on the command line (started on the second frame) comes first.
        for (int i = 0; i < 4; i++) yield return null;

        // The daily puzzle's quizzes are made on a worker after the start: wait for its first one.
        if (daily) yield return new WaitUntil(() => game.stateGame == StateGame.Daily && game.startTimer);
        // A timed run starts once the server has issued it (or could not): wait for its first quiz.
        if (challenge) yield return new WaitUntil(() => game.stateGame == StateGame.Sfida20x60s && game.startTimer);

        if (!challenge && !daily && game.CurrentActiveLevel == null)
        {
            if (game.IsLastLevelInGameCompleted()) { Finish("every level is already completed"); yield break; }
            game.stateGame = StateGame.Livelli;
            game.StartLevel(game.LastCompletedLevelNumber + 1);
            if (game.CurrentActiveLevel == null)
            {
                bool empty = !game.packInfos.Exists(p => p.categoryInfos.Exists(c => c.LevelDatas.Count > 0));
                Finish(empty ? "the catalogue has no levels" : $"level {game.LastCompletedLevelNumber + 1} is not in the catalogue");
                yield break;
            }
            Scene.Game.Screens.Show(ScreenId.Game);
        }

        // The daily puzzle has five quizzes: asked for fewer, the player leaves it unfinished; for more, plays all five.
        int toPlay = daily ? Math.Min(levelsToPlay, Risultato.Rulebook.DailyPuzzle.QuizCount) : levelsToPlay;
        while (Played < toPlay)
        {
            yield return DismissAdvert();
            for (float waited = 0; !WheelReady(game); waited += Scene.Clock.DeltaTime)
            {
                if (waited > LevelWaitSeconds)
                {
                    Finish($"no level was ready to play after {LevelWaitSeconds:0} s (screen {Scene.Game.Screens.CurrentScreenId}, level {game.CurrentActiveLevel?.levelData.GameLevelNumber.ToString() ?? "none"})");
                    yield break;
                }
                yield return null;
            }
            yield return settle;
            // The advanced pack reshuffles 0.2 s after set-up and hides numbers 1.5 s after it; while those
            // animations run the wheel ignores the finger, so a player waits for them, and so do we.
            if (game.letterWheel!.PackName() == "avanzato")
            {
                yield return advancedSettle;
                yield return new WaitUntil(() => WheelReady(game));
            }
            var wheel = game.letterWheel!;
            var quiz = game.CurrentActiveLevel?.Quiz;
            var solved = quiz == null ? null : solver.Solve(quiz.numbers, quiz.operatori, quiz.risultato);
            var solution = solved == null ? null
                : longestAnswers && solved.Solutions.Count > 0 ? solved.Solutions[^1] : solved.ShortestClean ?? solved.Shortest;
            if (solution == null || !planner.Plan(wheel, solution.Tokens))
            {
                Finish("the solver found no answer the wheel can play for level " + game.CurrentActiveLevel?.levelData.GameLevelNumber);
                yield break;
            }

            // A row operator has to be brought into the centre before the drag, as a player would.
            if (planner.RowOperator is { } op)
            {
                Tap(op);
                yield return null;
                yield return new WaitUntil(() => !wheel.isAnimatingLetters);
                yield return null;
            }

            lastExpression = null;
            wheel.OnNumberSelected += recordExpression ??= (text, _) => lastExpression = text;
            yield return Drag();
            wheel.OnNumberSelected -= recordExpression;
            if (lastExpression != string.Concat(solution.Tokens))
                Scene.Log.Warning($"[AutoPlayer] meant {solution.Text} but the wheel read {lastExpression ?? "nothing"}");
            Played++;
            Scene.Log.Info($"[AutoPlayer] answered {solution.Text} = {solution.Value} ({Played}/{toPlay})");

            if (challenge || daily)
            {
                yield return null;
                continue;
            }
            yield return new WaitUntil(() => Scene.Game.Popups.IsShowing(PopupId.LevelComplete));
            yield return new WaitForSeconds(1.2f);
            if (Played >= levelsToPlay) break;
            if (game.CurrentActiveLevel != null && game.IsLastLevel(game.CurrentActiveLevel.levelData))
            {
                Finish($"the catalogue ends after level {game.CurrentActiveLevel.levelData.GameLevelNumber}");
                yield break;
            }
            PressPlayNext();
            yield return new WaitUntil(() => !Scene.Game.Popups.IsShowing(PopupId.LevelComplete));
        }

        if (daily)
        {
            // Its result shows only once all five are answered.
            if (Played >= Risultato.Rulebook.DailyPuzzle.QuizCount) yield return new WaitUntil(() => Scene.Game.Popups.IsShowing(PopupId.DailyResult));
            yield return new WaitForSeconds(2f);
        }
        else if (challenge)
        {
            // Let the countdown run out and the run's popup show its result.
            yield return new WaitUntil(() => Scene.Game.Popups.IsShowing(PopupId.LevelComplete));
            yield return new WaitForSeconds(2f);
        }
        Finish(null);
    }

    /// <summary>Closes an interstitial the way a player does: waits for its close button, then taps it.</summary>
    private IEnumerator DismissAdvert()
    {
        var ads = houseAds;
        if (ads?.overlay == null || !ads.IsShowingAd) yield break;
        yield return new WaitUntil(() => !ads.IsShowingAd || ads.overlay.IsClosable);
        // The game's time stands still behind an advert: wait in real time.
        yield return new WaitForSecondsRealtime(0.3f);
        if (ads.IsShowingAd && ads.overlay.closeButton != null) Tap(ads.overlay.closeButton);
        yield return new WaitUntil(() => !ads.IsShowingAd);
    }

    private bool WheelReady(GameController game)
    {
        var wheel = game.letterWheel;
        return wheel != null && game.startTimer && !wheel.isAnimatingLetters && wheel.letterUIs.Count > 0
            && Scene.Game.Screens.CurrentScreenId == ScreenId.Game && !Scene.Game.Popups.AnyPopupOpen
            && !(houseAds?.IsShowingAd ?? false);
    }

    /// <summary>The planned answer dragged at a finger's pace, one pointer step a frame.</summary>
    private IEnumerator Drag()
    {
        planner.BeginDrag(Math.Max(2, (int)MathF.Round(SecondsPerToken * 60f)));
        while (planner.NextStep(out var step))
        {
            Scene.QueueInput(step);
            yield return null;
        }
    }

    private string? lastExpression;
    private Action<string, int>? recordExpression;

    private void Tap(Component token)
    {
        var p = ScreenOf(token);
        Scene.QueueInput(InputEvent.Down(p));
        Scene.QueueInput(InputEvent.Up(p));
    }

    private static Vector2 ScreenOf(Component c) => RectTransformUtility.WorldToScreenPoint(c.Scene, c.Transform.Position);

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
            game.PlayNextLevel(game.CurrentActiveLevel!);
        }
    }

    private Button? FindPlayNextButton()
    {
        var buttons = new List<Button>();
        Scene.Find("Canvas")?.GetComponentsInChildren(buttons);
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.GameObject.ActiveInHierarchy && b.GameObject.Name.Contains("PlayNext", StringComparison.OrdinalIgnoreCase)) return b;
        }
        return null;
    }

    private void Finish(string? problem)
    {
        if (problem != null) Scene.Log.Error("[AutoPlayer] cannot go on: " + problem);
        Problem = problem;
        Finished = true;
        Scene.Log.Info($"[AutoPlayer] done after {Played} of {levelsToPlay}");
        Scene.Hosting.Platform.RequestQuit();
    }
}
