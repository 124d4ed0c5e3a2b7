using Risultato.Tests;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Screens;
using Risultato.Game.Wheel;

namespace Risultato.Bench.Frames;

/// <summary>
/// Finds what a script needs in the running game through its own components: the screen controller's
/// lists, the scroll views that hold them, the game controller's wheel. Lookups may allocate; they run
/// between measured frames, never inside one.
/// </summary>
public static class GameProbe
{
    public static UIController? Ui(Scene scene) => scene.Part<UIController>();

    public static GameController? Game(Scene scene) => scene.Part<GameController>();

    /// <summary>The scroll view a list container scrolls in (its nearest ancestor with one).</summary>
    public static ScrollRect? ScrollOf(Transform? container)
    {
        for (var go = container?.GameObject; go != null; go = go.Parent)
        {
            var s = go.GetComponent<ScrollRect>();
            if (s != null) return s;
        }
        return null;
    }

    /// <summary>The first active component of type T under a container, in list order.</summary>
    public static T? FirstActive<T>(Transform? container) where T : Component
    {
        if (container == null) return null;
        var found = new List<T>();
        container.GameObject.GetComponentsInChildren(found);
        for (int i = 0; i < found.Count; i++)
            if (found[i].GameObject.ActiveInHierarchy) return found[i];
        return null;
    }

    public static int ActiveChildren(Transform? container)
    {
        if (container == null) return 0;
        int n = 0;
        var children = container.GameObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) n++;
        return n;
    }

    /// <summary>Presses and lifts a finger on the centre of an object, one frame each, then lets the game settle.</summary>
    public static void Tap(GameDriver d, GameObject go, int settleFrames = 45)
    {
        var p = d.ScreenOf(go);
        d.Queue(InputEvent.Down(p)); d.Frame();
        d.Queue(InputEvent.Up(p)); d.Frame();
        d.Frames(settleFrames);
    }
}

/// <summary>
/// Plays the game's wheel like a finger, through the game's own <see cref="AnswerPlanner"/>: taps a row
/// operator into the centre when the answer needs it, waits for it to arrive, then drags from token to
/// token (one move event per token, so nothing in between is touched) and lifts. Solutions of every quiz a
/// script may meet are found before measuring, so planning and playing an answer inside the measured
/// frames allocates nothing.
/// </summary>
public sealed class WheelPlayer
{
    private readonly GameDriver driver;
    private readonly Dictionary<QuizData, Solution[]> solutions = new(ReferenceEqualityComparer.Instance);
    private readonly AnswerPlanner planner = new();
    private readonly LetterUI[] thereAndBack = new LetterUI[AnswerPlanner.MaxTokens];
    private LetterWheel? wheel;
    private LetterUI? tapped;
    private bool dragging;
    private int tapWait;

    public WheelPlayer(GameDriver driver) { this.driver = driver; }

    public bool Busy => dragging || tapWait > 0;

    public int PathLength => planner.Count;

    /// <summary>Solves every quiz the running game holds (one pack, or all when null) ahead of time.</summary>
    public void Learn(int? onlyPack = null)
    {
        var packs = GameProbe.Game(driver.Scene)?.PackInfos;
        if (packs == null) return;
        var solver = new Solver();
        for (int p = 0; p < packs.Count; p++)
        {
            if (onlyPack is int only && only != p) continue;
            foreach (var category in packs[p].categoryInfos)
                foreach (var level in category.LevelDatas)
                    foreach (var quiz in level.Quiz)
                    {
                        if (solutions.ContainsKey(quiz)) continue;
                        var all = solver.Solve(quiz.numbers, quiz.operatori, quiz.risultato).Solutions;
                        var list = new Solution[all.Count];
                        for (int i = 0; i < list.Length; i++) list[i] = all[i];
                        solutions[quiz] = list;
                    }
        }
    }

    /// <summary>Finds the game's wheel; false when there is none or it holds no tokens.</summary>
    public bool Attach()
    {
        wheel = GameProbe.Game(driver.Scene)?.letterWheel;
        return wheel != null && wheel.letterUIs.Count > 0;
    }

    /// <summary>The wheel takes a finger: the level runs, nothing moves, no popup or advert covers it.</summary>
    public bool Ready =>
        wheel != null && GameProbe.Game(driver.Scene) is { startTimer: true } && !wheel.isAnimatingLetters && wheel.letterUIs.Count > 0
        && driver.Scene.Game.Screens.CurrentScreenId == ScreenId.Game && !driver.Scene.Game.Popups.AnyPopupOpen;

    private bool InRow(int index)
    {
        int count = wheel!.letterUIs.Count;
        return wheel.OperatorCount >= 2 && index >= count - 4 && index != wheel.indexOperatoreScelto;
    }

    /// <summary>Starts answering the current quiz; false when it cannot (no wheel, no known solution).</summary>
    public bool StartAnswer()
    {
        if (wheel == null && !Attach()) return false;
        var quiz = GameProbe.Game(driver.Scene)?.CurrentActiveLevel?.Quiz;
        if (quiz == null || !solutions.TryGetValue(quiz, out var known) || known.Length == 0) return false;
        // Prefer an answer that uses the operator already in the centre: no tap needed.
        for (int pass = 0; pass < 2; pass++)
            for (int s = 0; s < known.Length; s++)
            {
                if (!planner.Plan(wheel!, known[s].Tokens, allowRowOperator: pass == 1)) continue;
                if (planner.RowOperator is { } rowOperator)
                {
                    tapped = rowOperator;
                    driver.Queue(InputEvent.Down(driver.ScreenOf(rowOperator.GameObject)));
                    tapWait = 1;
                    return true;
                }
                BeginDrag();
                return true;
            }
        return false;
    }

    private void BeginDrag()
    {
        planner.BeginDrag(1);
        dragging = true;
    }

    /// <summary>Queues this frame's finger events of an answer in progress.</summary>
    public void Tick()
    {
        if (tapWait > 0)
        {
            // Up on the row operator, then wait for it to travel into the centre before dragging.
            if (tapWait == 1) driver.Queue(InputEvent.Up(driver.ScreenOf(tapped!.GameObject)));
            tapWait++;
            if (tapWait > 3 && !wheel!.isAnimatingLetters || tapWait > 120)
            {
                tapWait = 0;
                BeginDrag();
            }
            return;
        }
        if (!dragging) return;
        if (!planner.NextStep(out var step))
        {
            dragging = false;
            return;
        }
        driver.Queue(step);
        if (step.Kind == InputEventKind.PointerUp) dragging = false;
    }

    /// <summary>A drag over the first <paramref name="n"/> selectable tokens and back, for the drag scene.</summary>
    public bool PlanThereAndBack(int n)
    {
        if (wheel == null && !Attach()) return false;
        var letters = wheel!.letterUIs;
        int length = 0;
        for (int i = 0; i < letters.Count && length < n; i++)
        {
            if (InRow(i) || !letters[i].GameObject.ActiveInHierarchy) continue;
            thereAndBack[length++] = letters[i];
        }
        if (length < 2) return false;
        for (int i = length - 2; i >= 0; i--) thereAndBack[length++] = thereAndBack[i];
        return planner.PlanThrough(wheel, thereAndBack.AsSpan(0, length));
    }

    /// <summary>Restarts the planned path (the drag scene loops it).</summary>
    public void Replay() => BeginDrag();

    /// <summary>Tokens selected on the wheel right now.</summary>
    public int SelectedCount => wheel?.selectedLetterUIs.Count ?? 0;
}
