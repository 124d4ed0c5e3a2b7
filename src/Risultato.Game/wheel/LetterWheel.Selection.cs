using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Wheel;

// Turning a finger's path into an ordered selection of tokens, with take-back and the line.
//
// Play without dragging: a press and release that changes nothing after the press itself is a click. A click
// that took a token keeps the selection, so tokens clicked one after the other build the expression a drag
// would; a click on the last token taken takes it back; a click on a token already taken or on the centre
// submits (Enter too). A press that moves the selection on is a drag, submitted on release as ever.
public sealed partial class LetterWheel
{
    private bool pressTook;
    private int pressChanges;
    private Vector2 pressPoint;

    public void OnPointerDown(PointerEventData eventData)
    {
        state = State.Selecting;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform!, eventData.position, out pressPoint);
        int before = selectedLetterUIs.Count;
        bool moving = isAnimatingLetters;
        // A press on a token already taken is a click on it (or the start of a drag on from it): the drag's
        // take-back over the token before the last must not fire at the press itself.
        if (!TakenTokenAt(pressPoint)) UpdateDrag(eventData.position);
        // A press that takes a token (or brings an operator to the centre) has done its click already.
        pressTook = selectedLetterUIs.Count != before || (isAnimatingLetters && !moving);
        pressChanges = 0;
    }

    public void OnDrag(PointerEventData eventData) => UpdateDrag(eventData.position);

    public void OnPointerUp(PointerEventData eventData)
    {
        state = State.Idle;
        bool click = pressChanges == 0;
        if (!click || !AcceptsSelection)
        {
            Submit();
            return;
        }
        if (pressTook) return;
        int selected = selectedLetterUIs.Count;
        if (selected == 0) return;
        var last = selectedLetterUIs[selected - 1];
        if (InReach(last, pressPoint))
        {
            TakeBackLast();
            return;
        }
        if (pressPoint.Length() <= selectThreshold || TakenTokenAt(pressPoint))
        {
            Submit();
            return;
        }
        // A row operator clicked in the middle of an expression comes into the centre and is used, as typed.
        var op = RowOperatorAt(pressPoint);
        if (op != null) UseOperatorMidExpression(op);
    }

    /// <summary>Reports the selection as finished (when it holds something) and empties it.</summary>
    private void Submit()
    {
        string text = GetSelectedNumber();
        if (OnNumberSelected != null && text.Length > 0) OnNumberSelected(text, risultato);
        ClearSelectedNumbers();
    }

    private bool TakenTokenAt(Vector2 point)
    {
        for (int i = 0; i < selectedLetterUIs.Count; i++)
            if (InReach(selectedLetterUIs[i], point)) return true;
        return false;
    }

    private LetterUI? RowOperatorAt(Vector2 point)
    {
        int count = letterUIs.Count;
        if (OperatorCount < 2) return null;
        for (int i = count - 4; i < count; i++)
            if (i >= 0 && i != indexOperatoreScelto && InReach(letterUIs[i], point)) return letterUIs[i];
        return null;
    }

    public void UpdateDrag(Vector2 screenPosition)
    {
        HealAnimationFlag();
        if (Scene.Game.Play is not { StartTimer: true } || isAnimatingLetters) return;

        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform!, screenPosition, out var local);
        int before = selectedLetterUIs.Count;
        UpdateSelectedNumbers(local);
        if (selectedLetterUIs.Count != before) pressChanges++;
        if (lineFollowsFinger) UpdateLine(local);
    }

    /// <summary>
    /// Two passes over the tokens: take-back first, then selection. With A then B selected, a point
    /// on A removes B and returns at once, so the same point cannot also select something.
    /// </summary>
    public void UpdateSelectedNumbers(Vector2 localPosition)
    {
        int count = letterUIs.Count;

        // Dragging back onto the token before the last one takes the last one back.
        for (int i = 0; i < count; i++)
        {
            var token = letterUIs[i];
            if (!InReach(token, localPosition)) continue;
            int selected = selectedLetterUIs.Count;
            if (selected >= 2 && selectedLetterUIs[selected - 2] == token)
            {
                var last = selectedLetterUIs[selected - 1];
                Deselect(last);
                selectedLetterUIs.RemoveAt(selected - 1);
                expressionDirty = true;
                UpdateLine();
                OnSelectedNumbersUpdated?.Invoke(GetSelectedNumber(), risultato);
                Scene.Game.Sound.Play("number-deselected");
                return;
            }
        }

        bool hasRow = OperatorCount >= 2;
        for (int i = 0; i < count; i++)
        {
            var token = letterUIs[i];
            if (selectedLetterUIs.Contains(token) || !InReach(token, localPosition)) continue;
            // The last four tokens form the row. With 6 numbers and 4 operators, count is 10 and
            // index 7 is slot 1. The operator already in the centre passes this test and is
            // selected like a number.
            if (hasRow && i != indexOperatoreScelto && i >= count - 4)
            {
                // Row operators never join a selection; with none started, one moves to the centre.
                if (selectedLetterUIs.Count == 0)
                    StartRoutine(OperatorRoutineName, AnimateOperatorToPositions(positionOperator[i - (count - 4)], i));
                return;
            }
            AddSelectedNumber(token);
        }
    }

    private bool InReach(LetterUI token, Vector2 point) =>
        Vector2.Distance(point, token.RectT.AnchoredPosition) <= selectThreshold;

    public void AddSelectedNumber(LetterUI letterUI)
    {
        selectedLetterUIs.Add(letterUI);
        expressionDirty = true;
        if (letterUI.letterText != null) letterUI.letterText.Color = selectedTextColor;
        letterUI.selectedIndicator?.GameObject.SetActive(true);
        UpdateLine();
        OnSelectedNumbersUpdated?.Invoke(GetSelectedNumber(), risultato);
        Scene.Game.Sound.Play("number-selected");
    }

    /// <summary>The selected tokens' texts, in order, with nothing between them.</summary>
    public string GetSelectedNumber()
    {
        if (!expressionDirty) return expressionText;
        expressionBuilder.Clear();
        for (int i = 0; i < selectedLetterUIs.Count; i++) expressionBuilder.Append(selectedLetterUIs[i].Text);
        expressionText = expressionBuilder.Length == 0 ? "" : expressionBuilder.ToString();
        expressionDirty = false;
        return expressionText;
    }

    /// <summary>
    /// Raises no OnSelectedNumbersUpdated, so subscribers are not told that the expression became
    /// empty.
    /// </summary>
    public void ClearSelectedNumbers()
    {
        for (int i = 0; i < selectedLetterUIs.Count; i++) Deselect(selectedLetterUIs[i]);
        selectedLetterUIs.Clear();
        expressionDirty = true;
        UpdateLine();
    }

    private void Deselect(LetterUI token)
    {
        if (token.letterText != null) token.letterText.Color = normalTextColor;
        token.selectedIndicator?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the one shared list, which the next call overwrites and UpdateLine may extend; a
    /// caller must not keep it.
    /// </summary>
    public List<Vector2> GetSelectedNumberUIPositions()
    {
        selectedPositions.Clear();
        for (int i = 0; i < selectedLetterUIs.Count; i++)
        {
            var p = selectedLetterUIs[i].Transform.LocalPosition;
            selectedPositions.Add(new Vector2(p.X, p.Y));
        }
        return selectedPositions;
    }

    public void UpdateLine() => uiLine?.SetPoints(GetSelectedNumberUIPositions());

    public void UpdateLine(Vector2 lastPosition)
    {
        var points = GetSelectedNumberUIPositions();
        // The loose end towards the finger is drawn only once the finger is out of the last
        // token's reach.
        if (points.Count > 0 && Vector2.Distance(points[^1], lastPosition) > selectThreshold) points.Add(lastPosition);
        uiLine?.SetPoints(points);
    }
}
