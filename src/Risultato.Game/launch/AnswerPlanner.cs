using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Wheel;

namespace Risultato.Game.Launch;

/// <summary>
/// Turns an answer (the token texts of a solution) into the pointer steps that play it on the wheel, the
/// one way autoplay, the soak driver and the frame benchmark all drive the wheel. <see cref="Plan"/> maps
/// each text to a wheel token (each token used once, hidden ones skipped) and names the row operator a
/// player would first tap into the centre (<see cref="RowOperator"/>). <see cref="BeginDrag"/> then hands
/// out one step per frame through <see cref="NextStep"/>: the press on the first token, the moves, the lift
/// on the last. At one frame per token the finger jumps from token to token (nothing in between is
/// touched); at a finger's pace it slides, going round the tokens it must not cross. Each move aims at
/// where its token is when the move starts. Planning and stepping allocate nothing once warm.
/// </summary>
public sealed class AnswerPlanner
{
    public const int MaxTokens = 32;

    private readonly LetterUI[] path = new LetterUI[MaxTokens];
    private readonly List<Vector2> avoid = new(16);
    private readonly List<Vector2> legs = new(64);
    private readonly List<int> legFrames = new(64);
    private LetterWheel? wheel;
    private int count;

    // The drag in progress.
    private int framesPerToken;
    private int target = -1, leg, frame;
    private bool pressed, lifted;
    private Vector2 at, legStart;

    public int Count => count;
    public LetterUI this[int index] => path[index];

    /// <summary>A row operator the answer uses that is not yet in the centre; it must be tapped before the drag.</summary>
    public LetterUI? RowOperator { get; private set; }

    /// <summary>The index in the answer of the token the drag heads for now (0 before the first move).</summary>
    public int Target => Math.Max(0, target);

    /// <summary>Maps the answer onto the wheel's tokens; false when the wheel cannot play it (or would need a tap it may not make).</summary>
    public bool Plan(LetterWheel letterWheel, IReadOnlyList<string> tokens, bool allowRowOperator = true)
    {
        wheel = letterWheel;
        count = 0;
        RowOperator = null;
        target = -1;
        if (tokens.Count == 0 || tokens.Count > MaxTokens) return false;
        var letters = letterWheel.letterUIs;
        int rowStart = letterWheel.OperatorCount >= 2 ? letters.Count - letterWheel.OperatorCount : letters.Count;
        for (int k = 0; k < tokens.Count; k++)
        {
            LetterUI? found = null;
            for (int i = 0; i < letters.Count && found == null; i++)
            {
                var token = letters[i];
                if (!token.GameObject.ActiveInHierarchy || !string.Equals(token.Text, tokens[k], StringComparison.Ordinal)) continue;
                if (Array.IndexOf(path, token, 0, count) >= 0) continue;
                if (i >= rowStart && i != letterWheel.indexOperatoreScelto)
                {
                    if (!allowRowOperator || RowOperator != null) continue;
                    RowOperator = token;
                }
                found = token;
            }
            if (found == null) return false;
            path[count++] = found;
        }
        return true;
    }

    /// <summary>Plans a drag through these tokens in this order, as they are (a token may come back).</summary>
    public bool PlanThrough(LetterWheel letterWheel, ReadOnlySpan<LetterUI> tokens)
    {
        wheel = letterWheel;
        count = 0;
        RowOperator = null;
        target = -1;
        if (tokens.Length == 0 || tokens.Length > MaxTokens) return false;
        for (int i = 0; i < tokens.Length; i++) path[count++] = tokens[i];
        return true;
    }

    /// <summary>Starts handing out the drag's steps: one frame per token jumps, more slide at that pace.</summary>
    public void BeginDrag(int framesPerTokenPace)
    {
        framesPerToken = framesPerTokenPace;
        target = 0;
        leg = legs.Count;
        legs.Clear();
        legFrames.Clear();
        pressed = lifted = false;
    }

    /// <summary>This frame's step of the drag; false once the lift has been handed out.</summary>
    public bool NextStep(out InputEvent step)
    {
        step = default;
        if (wheel == null || count == 0 || target < 0 || lifted) return false;
        if (!pressed)
        {
            pressed = true;
            at = LocalOf(path[0]);
            step = InputEvent.Down(ToScreen(at));
            return true;
        }
        while (leg >= legs.Count)
        {
            if (target + 1 >= count)
            {
                lifted = true;
                step = InputEvent.Up(ToScreen(at));
                return true;
            }
            target++;
            StartSegment();
        }
        var end = legs[leg];
        int n = legFrames[leg];
        var p = framesPerToken <= 1 ? end : Vector2.Lerp(legStart, end, frame / (float)n);
        if (++frame > n)
        {
            legStart = end;
            leg++;
            frame = 1;
        }
        if (leg >= legs.Count) at = end;
        step = InputEvent.Move(ToScreen(p));
        return true;
    }

    private void StartSegment()
    {
        var w = wheel!;
        var to = LocalOf(path[target]);
        legs.Clear();
        legFrames.Clear();
        leg = 0;
        frame = 1;
        legStart = at;
        if (framesPerToken <= 1)
        {
            legs.Add(to);
            legFrames.Add(1);
            return;
        }
        // Go round the tokens in between, as a finger would: crossing one would select it (or take back the
        // last). The row operators may be crossed: during a selection touching one does nothing.
        avoid.Clear();
        float ring = 0f;
        int rowStart = w.operatori.Count > 1 ? w.letterUIs.Count - 4 : w.letterUIs.Count;
        for (int i = 0; i < w.letterUIs.Count; i++)
        {
            if (i >= rowStart && i != w.indexOperatoreScelto) continue;
            var t = w.letterUIs[i];
            var p = LocalOf(t);
            ring = MathF.Max(ring, p.Length());
            if (t != path[target] && t != path[target - 1]) avoid.Add(p);
        }
        Route(at, to, avoid, w.selectThreshold * 1.25f, ring, legs);
        float total = 0f;
        var from = at;
        for (int l = 0; l < legs.Count; l++) { total += Vector2.Distance(from, legs[l]); from = legs[l]; }
        from = at;
        for (int l = 0; l < legs.Count; l++)
        {
            float share = total <= 0f ? 1f : Vector2.Distance(from, legs[l]) / total;
            // A way round takes about twice as long as a straight move.
            legFrames.Add(Math.Max(2, (int)MathF.Round(framesPerToken * share * (legs.Count > 1 ? 2 : 1))));
            from = legs[l];
        }
    }

    private static Vector2 LocalOf(LetterUI token) => new(token.Transform.LocalPosition.X, token.Transform.LocalPosition.Y);

    private Vector2 ToScreen(Vector2 local) => RectTransformUtility.CanvasToScreen(wheel!.Scene, wheel.Transform.TransformPoint(local));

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
}
