using System.Collections;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Platform;
using Risultato.Game.UIKit;
using Risultato.Game.Wheel;

namespace Risultato.Game.Launch;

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

    /// <summary>Play the longest answer the solver knows instead of the shortest (long drags across the wheel).</summary>
    public bool longestAnswers;

    /// <summary>True when a timed run is being played (the run is started by the challenge launcher).</summary>
    public bool challenge;

    /// <summary>Levels or quizzes answered so far.</summary>
    public int Played { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Why the player stopped before it had played every level asked for; null when it played them all.</summary>
    public string? Problem { get; private set; }

    /// <summary>Game seconds the player waits for a level to be playable before it gives up saying why.</summary>
    public const float LevelWaitSeconds = 30f;

    private readonly Solver.Solver solver = new();
    private readonly List<LetterUI> path = new();
    private readonly WaitForSeconds settle = new(0.4f);
    private readonly WaitForSeconds advancedSettle = new(1.6f);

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
            if (game.CurrentActiveLevel == null)
            {
                bool empty = !game.packInfos.Exists(p => p.categoryInfos.Exists(c => c.LevelDatas.Count > 0));
                Finish(empty ? "the catalogue has no levels" : $"level {game.LastCompletedLevelNumber + 1} is not in the catalogue");
                yield break;
            }
            GamePlatform.Screens.Show(ScreenId.Game);
        }

        while (Played < levelsToPlay)
        {
            yield return DismissAdvert();
            for (float waited = 0; !WheelReady(game); waited += Scene.Clock.deltaTime)
            {
                if (waited > LevelWaitSeconds)
                {
                    Finish($"no level was ready to play after {LevelWaitSeconds:0} s (screen {GamePlatform.Screens.CurrentScreenId}, level {game.CurrentActiveLevel?.levelData.GameLevelNumber.ToString() ?? "none"})");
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

            lastExpression = null;
            wheel.OnNumberSelected += recordExpression ??= (text, _) => lastExpression = text;
            yield return Drag(wheel);
            wheel.OnNumberSelected -= recordExpression;
            if (lastExpression != string.Concat(solution.Tokens))
                Scene.Log.Warning($"[AutoPlayer] meant {solution.Text} but the wheel read {lastExpression ?? "nothing"}");
            Played++;
            Scene.Log.Info($"[AutoPlayer] answered {solution.Text} = {solution.Value} ({Played}/{levelsToPlay})");

            if (challenge)
            {
                yield return null;
                continue;
            }
            yield return new WaitUntil(() => GamePlatform.Popups.IsShowing(PopupId.LevelComplete));
            yield return new WaitForSeconds(1.2f);
            if (Played >= levelsToPlay) break;
            if (game.CurrentActiveLevel != null && game.IsLastLevel(game.CurrentActiveLevel.levelData))
            {
                Finish($"the catalogue ends after level {game.CurrentActiveLevel.levelData.GameLevelNumber}");
                yield break;
            }
            PressPlayNext();
            yield return new WaitUntil(() => !GamePlatform.Popups.IsShowing(PopupId.LevelComplete));
        }

        if (challenge)
        {
            // Let the countdown run out and the run's popup show its result.
            yield return new WaitUntil(() => GamePlatform.Popups.IsShowing(PopupId.LevelComplete));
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
        // The game's time stands still behind an advert: wait in real time.
        yield return new WaitForSecondsRealtime(0.3f);
        if (ads.IsShowingAd && ads.overlay.closeButton != null) Tap(ads.overlay.closeButton);
        yield return new WaitUntil(() => !ads.IsShowingAd);
    }

    private static bool WheelReady(GameController game)
    {
        var wheel = game.letterWheel;
        return wheel != null && game.startTimer && !wheel.isAnimatingLetters && wheel.letterUIs.Count > 0
            && GamePlatform.Screens.CurrentScreenId == ScreenId.Game && !GamePlatform.Popups.AnyPopupOpen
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
        var local = LocalOf(path[0]);
        Scene.QueueInput(InputEvent.Down(WheelToScreen(wheel, local)));
        yield return null;
        int frames = Math.Max(2, (int)MathF.Round(SecondsPerToken * 60f));
        for (int k = 1; k < path.Count; k++)
        {
            // The centre operator may still be sliding: aim at where each token is now, and go round the
            // tokens in between, as a finger would: crossing one would select it (or take back the last).
            var target = LocalOf(path[k]);
            avoid.Clear();
            float ring = 0f;
            int rowStart = wheel.operatori.Count > 1 ? wheel.letterUIs.Count - 4 : wheel.letterUIs.Count;
            for (int i = 0; i < wheel.letterUIs.Count; i++)
            {
                // The row operators may be crossed: during a selection touching one does nothing.
                if (i >= rowStart && i != wheel.indexOperatoreScelto) continue;
                var t = wheel.letterUIs[i];
                var p = LocalOf(t);
                ring = MathF.Max(ring, p.Length());
                if (t != path[k] && t != path[k - 1]) avoid.Add(p);
            }
            Route(local, target, avoid, wheel.selectThreshold * 1.25f, ring, legs);
            float total = 0f;
            var at = local;
            for (int l = 0; l < legs.Count; l++) { total += Vector2.Distance(at, legs[l]); at = legs[l]; }
            at = local;
            for (int l = 0; l < legs.Count; l++)
            {
                float share = total <= 0f ? 1f : Vector2.Distance(at, legs[l]) / total;
                // A way round takes about twice as long as a straight move.
                int n = Math.Max(2, (int)MathF.Round(frames * share * (legs.Count > 1 ? 2 : 1)));
                for (int f = 1; f <= n; f++)
                {
                    Scene.QueueInput(InputEvent.Move(WheelToScreen(wheel, Vector2.Lerp(at, legs[l], f / (float)n))));
                    yield return null;
                }
                at = legs[l];
            }
            local = target;
        }
        Scene.QueueInput(InputEvent.Up(WheelToScreen(wheel, local)));
        yield return null;
    }

    private readonly List<Vector2> avoid = new();
    private string? lastExpression;
    private Action<string, int>? recordExpression;
    private readonly List<Vector2> legs = new();

    /// <summary>
    /// The finger's way from one token to the next in wheel units: straight when no other token lies within
    /// <paramref name="clearance"/> of the line, else through one point just outside the ring of numbers,
    /// the shortest such way that is clear. The result (without the start, ending at the target) goes in
    /// <paramref name="result"/>.
    /// </summary>
    public static void Route(Vector2 from, Vector2 to, IReadOnlyList<Vector2> avoid, float clearance, float ringRadius, List<Vector2> result)
    {
        result.Clear();
        if (IsClear(from, to, avoid, clearance)) { result.Add(to); return; }
        float best = float.MaxValue;
        Vector2 via = default;
        float radius = ringRadius + clearance * 1.3f;
        for (int a = 0; a < 32; a++)
        {
            var w = OnCircle(a * MathF.PI / 16f, radius);
            float length = Vector2.Distance(from, w) + Vector2.Distance(w, to);
            if (length < best && IsClear(from, w, avoid, clearance) && IsClear(w, to, avoid, clearance)) { best = length; via = w; }
        }
        if (best < float.MaxValue) { result.Add(via); result.Add(to); return; }

        // Out past the ring, round it the shorter clear way, and back in: the way a careful finger goes.
        float a0 = ExitAngle(from, to, avoid, clearance, radius), a1 = ExitAngle(to, from, avoid, clearance, radius);
        for (int turn = 0; turn < 2; turn++)
        {
            float sweep = a1 - a0;
            while (sweep <= -MathF.PI) sweep += 2 * MathF.PI;
            while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
            if (turn == 1) sweep = sweep > 0 ? sweep - 2 * MathF.PI : sweep + 2 * MathF.PI;
            int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 12f)));
            var previous = from;
            bool clear = true;
            int start = result.Count;
            for (int i = 0; i <= steps && clear; i++)
            {
                var w = OnCircle(a0 + sweep * i / steps, radius);
                clear = IsClear(previous, w, avoid, clearance);
                result.Add(w);
                previous = w;
            }
            if (clear && IsClear(previous, to, avoid, clearance)) { result.Add(to); return; }
            result.RemoveRange(start, result.Count - start);
        }
        result.Add(to);
    }

    private static Vector2 OnCircle(float angle, float radius) => new(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);

    /// <summary>The angle at which to leave a point for the outside of the ring: straight out, or, from the centre, the clear direction nearest the target.</summary>
    private static float ExitAngle(Vector2 p, Vector2 towards, IReadOnlyList<Vector2> avoid, float clearance, float radius)
    {
        if (p.Length() > 1f) return MathF.Atan2(p.Y, p.X);
        float wanted = MathF.Atan2(towards.Y, towards.X), best = wanted, bestGap = float.MaxValue;
        for (int a = 0; a < 64; a++)
        {
            float angle = a * MathF.PI / 32f;
            if (!IsClear(p, OnCircle(angle, radius), avoid, clearance)) continue;
            float gap = MathF.Abs(MathF.IEEERemainder(angle - wanted, 2 * MathF.PI));
            if (gap < bestGap) { bestGap = gap; best = angle; }
        }
        return best;
    }

    private static bool IsClear(Vector2 a, Vector2 b, IReadOnlyList<Vector2> avoid, float clearance)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        for (int i = 0; i < avoid.Count; i++)
        {
            float t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(avoid[i] - a, ab) / len2, 0f, 1f);
            if (Vector2.Distance(a + ab * t, avoid[i]) <= clearance) return false;
        }
        return true;
    }

    private static Vector2 LocalOf(LetterUI token) => new(token.transform.localPosition.X, token.transform.localPosition.Y);

    private static Vector2 WheelToScreen(LetterWheel wheel, Vector2 local) =>
        RectTransformUtility.WorldToScreenPoint(null, wheel.transform.TransformPoint(local));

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
        if (problem != null) Scene.Log.Error("[AutoPlayer] cannot go on: " + problem);
        Problem = problem;
        Finished = true;
        Scene.Log.Info($"[AutoPlayer] done after {Played} of {levelsToPlay}");
        Scene.Services.Platform.RequestQuit();
    }
}
