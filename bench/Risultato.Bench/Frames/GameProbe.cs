using System.Collections;
using System.Numerics;
using System.Reflection;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Platform;
using Risultato.Game.Solver;

namespace Risultato.Bench.Frames;

/// <summary>
/// Finds what a script needs in the running scene by component type name and field name, so the harness
/// follows the game as it grows without depending on any one screen's classes: the number wheel and its
/// tokens, list rows, scroll views. Lookups walk the hierarchy and may allocate; they run between
/// measured frames, never inside one.
/// </summary>
public sealed class GameProbe
{
    private readonly Scene scene;

    public GameProbe(Scene scene) { this.scene = scene; }

    public Component? FindActive(string typeName)
    {
        for (int i = 0; i < scene.RootObjects.Count; i++)
        {
            var found = FindActive(scene.RootObjects[i], typeName);
            if (found != null) return found;
        }
        return null;
    }

    private static Component? FindActive(GameObject go, string typeName)
    {
        if (!go.ActiveInHierarchy) return null;
        foreach (var c in go.Components)
            if (c.GetType().Name == typeName) return c;
        foreach (var child in go.Children)
        {
            var found = FindActive(child, typeName);
            if (found != null) return found;
        }
        return null;
    }

    public static int? FieldInt(object target, string name) => Field(target, name) is int v ? v : null;

    public static object? Field(object target, string name)
    {
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (f != null) return f.GetValue(target);
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (p != null && p.GetIndexParameters().Length == 0) return p.GetValue(target);
        }
        return null;
    }
}

/// <summary>
/// Plays the wheel like a finger: taps a row operator into the centre when the answer needs it, then
/// drags from token to token (one move event per token, so nothing in between is touched) and lifts.
/// Solutions of every quiz a script may meet are found before measuring, so planning a drag inside
/// the measured frames allocates nothing.
/// </summary>
public sealed class WheelPlayer
{
    private readonly GameDriver driver;
    private readonly Dictionary<QuizData, Solution[]> solutions = new(ReferenceEqualityComparer.Instance);
    private readonly Vector2[] path = new Vector2[32];
    private readonly bool[] used = new bool[32];
    private Component? wheel;
    private IList? letters;
    private readonly List<Text?> labels = new();
    private int pathLength, pathStep = -1, tapWait;
    private Vector2 tapAt;

    public WheelPlayer(GameDriver driver) { this.driver = driver; }

    public bool Busy => pathStep >= 0 || tapWait > 0;

    /// <summary>Solves every quiz of the given packs (all packs when null) ahead of time.</summary>
    public void Learn(IReadOnlyList<PackInfo> packs, int? onlyPack = null)
    {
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

    /// <summary>Finds the wheel and caches its token labels; false when the game screen has no wheel yet.</summary>
    public bool Attach()
    {
        wheel = new GameProbe(driver.Scene).FindActive("LetterWheel");
        letters = wheel != null ? GameProbe.Field(wheel, "letterUIs") as IList : null;
        return letters != null;
    }

    private Text? LabelOf(int index)
    {
        while (labels.Count <= index) labels.Add(null);
        var c = (Component)letters![index]!;
        var t = labels[index];
        if (t == null || t.gameObject != c.gameObject && !t.gameObject.IsChildOf(c.gameObject))
            labels[index] = t = c.gameObject.GetComponentInChildren<Text>();
        return t;
    }

    private int TokenCount()
    {
        int n = 0;
        for (int i = 0; i < letters!.Count; i++)
            if (((Component)letters[i]!).gameObject.ActiveInHierarchy) n = i + 1;
        return n;
    }

    private Vector2 ScreenOfToken(int index) => driver.ScreenOf(((Component)letters![index]!).gameObject);

    private int CentreOperator() => wheel != null && GameProbe.FieldInt(wheel, "indexOperatoreScelto") is int k ? k : -1;

    /// <summary>Starts answering the current quiz; false when it cannot (no wheel, no known solution).</summary>
    public bool StartAnswer()
    {
        if (letters == null && !Attach()) return false;
        var quiz = GamePlatform.Game?.CurrentActiveLevel?.Quiz;
        if (quiz == null || !solutions.TryGetValue(quiz, out var known) || known.Length == 0) return false;
        int count = TokenCount();
        int centre = CentreOperator();
        bool row = count >= 4 && IsOperatorRow(count);
        // Prefer an answer that uses the operator already in the centre: no tap needed.
        for (int pass = 0; pass < 2; pass++)
            for (int s = 0; s < known.Length; s++)
            {
                if (!PlanPath(known[s], count, row, centre, pass == 1, out int rowOperator)) continue;
                if (rowOperator >= 0)
                {
                    tapAt = ScreenOfToken(rowOperator);
                    driver.Queue(InputEvent.Down(tapAt));
                    tapWait = 1;
                    return true;
                }
                pathStep = 0;
                return true;
            }
        return false;
    }

    private bool IsOperatorRow(int count)
    {
        int ops = 0;
        for (int i = count - 4; i < count; i++)
        {
            var t = LabelOf(i)?.text;
            if (t != null && t.Length == 1 && Evaluator.IsOperatorChar(t[0])) ops++;
        }
        return ops == 4;
    }

    private bool PlanPath(Solution solution, int count, bool row, int centre, bool allowTap, out int rowOperator)
    {
        rowOperator = -1;
        Array.Clear(used);
        pathLength = 0;
        var tokens = solution.Tokens;
        for (int k = 0; k < tokens.Count; k++)
        {
            int found = -1;
            for (int i = 0; i < count && found < 0; i++)
            {
                if (used[i]) continue;
                var label = LabelOf(i)?.text;
                if (!string.Equals(label, tokens[k], StringComparison.Ordinal)) continue;
                bool inRow = row && i >= count - 4 && i != centre;
                if (inRow)
                {
                    if (!allowTap || rowOperator >= 0) continue;
                    // The tapped operator moves to the centre: the drag then touches the centre slot.
                    rowOperator = i;
                    found = centre >= 0 ? centre : i;
                }
                else found = i;
            }
            if (found < 0) return false;
            used[found] = true;
            path[pathLength++] = ScreenOfToken(found);
        }
        return pathLength > 0;
    }

    /// <summary>Queues this frame's finger events of an answer in progress.</summary>
    public void Tick()
    {
        if (tapWait > 0)
        {
            // Up on the row operator, then wait for it to travel into the centre before dragging.
            if (tapWait == 1) driver.Queue(InputEvent.Up(tapAt));
            if (++tapWait > 36)
            {
                tapWait = 0;
                // Positions changed with the move: the centre slot now holds the chosen operator.
                pathStep = 0;
            }
            return;
        }
        if (pathStep < 0) return;
        if (pathStep == 0) driver.Queue(InputEvent.Down(path[0]));
        else if (pathStep < pathLength) driver.Queue(InputEvent.Move(path[pathStep]));
        else
        {
            driver.Queue(InputEvent.Up(path[pathLength - 1]));
            pathStep = -1;
            return;
        }
        pathStep++;
    }

    /// <summary>A drag over the first <paramref name="n"/> selectable tokens and back, for the drag scene.</summary>
    public bool PlanThereAndBack(int n)
    {
        if (letters == null && !Attach()) return false;
        int count = TokenCount();
        bool row = count >= 4 && IsOperatorRow(count);
        int centre = CentreOperator();
        pathLength = 0;
        for (int i = 0; i < count && pathLength < n; i++)
        {
            if (row && i >= count - 4 && i != centre) continue;
            path[pathLength++] = ScreenOfToken(i);
        }
        if (pathLength < 2) return false;
        for (int i = pathLength - 2; i >= 0; i--) path[pathLength++] = path[i];
        return true;
    }

    /// <summary>Restarts the planned path (the drag scene loops it).</summary>
    public void Replay() => pathStep = 0;

    public int PathLength => pathLength;
}
