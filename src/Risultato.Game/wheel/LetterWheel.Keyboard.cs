using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.UIKit;

namespace Risultato.Game.Wheel;

// Entry points for playing without a finger: every one of them runs the finger's own selection steps,
// so the line, the events, the sounds and the judging stay exactly those of a drag.
public sealed partial class LetterWheel
{
    private readonly PointerEventData keyboardLift = new();

    /// <summary>False while the wheel ignores a moving finger: the level is not running or tokens are moving.</summary>
    public bool AcceptsSelection
    {
        get
        {
            HealAnimationFlag();
            return Scene.Game.Play is { StartTimer: true } && !isAnimatingLetters;
        }
    }

    /// <summary>
    /// As if the finger had moved onto this point of the wheel: takes back, selects, or brings a row
    /// operator to the centre, by the same rules as a drag. The first point starts a selection.
    /// </summary>
    public void ReachPoint(Vector2 localPosition)
    {
        if (!AcceptsSelection) return;
        if (selectedLetterUIs.Count == 0) state = State.Selecting;
        UpdateSelectedNumbers(localPosition);
        UpdateLine();
    }

    /// <summary>
    /// A typed operator follows the order the player types in: in a four-operator quiz, an operator of the row
    /// typed in the middle of an expression comes into the centre at once (the centre one goes back to its
    /// slot) and joins the selection. False when the ordinary reach applies instead (no row, nothing selected
    /// yet, or the operator is already the centre one).
    /// </summary>
    public bool UseOperatorMidExpression(LetterUI op)
    {
        int count = letterUIs.Count;
        int i = letterUIs.IndexOf(op);
        if (OperatorCount < 2 || selectedLetterUIs.Count == 0 || i < count - 4 || i == indexOperatoreScelto) return false;
        if (!AcceptsSelection) return true;
        if (indexOperatoreScelto >= 0 && indexOperatoreScelto < count)
        {
            var previous = letterUIs[indexOperatoreScelto];
            // The centre operator is part of the expression already: it stays, and so does the row.
            if (selectedLetterUIs.Contains(previous)) return true;
            UIAnimation.DestroyAllAnimations(previous.GameObject);
            previous.RectT.AnchoredPosition = posizionOperatoreScelto;
            if (previous.letterText != null) previous.letterText.Color = Color.White;
        }
        UIAnimation.DestroyAllAnimations(op.GameObject);
        op.RectT.AnchoredPosition = Vector2.Zero;
        indexOperatoreScelto = i;
        posizionOperatoreScelto = positionOperator[i - (count - 4)];
        AddSelectedNumber(op);
        return true;
    }

    /// <summary>Takes the last selected token back, with the same effects as dragging back over the one before it.</summary>
    public void TakeBackLast()
    {
        if (!AcceptsSelection) return;
        int selected = selectedLetterUIs.Count;
        if (selected == 0) return;
        if (selected >= 2)
        {
            UpdateSelectedNumbers(selectedLetterUIs[selected - 2].RectT.AnchoredPosition);
            return;
        }
        // A lone token has no token before it to drag back over; it goes the same way all the same.
        Deselect(selectedLetterUIs[0]);
        selectedLetterUIs.RemoveAt(0);
        expressionDirty = true;
        UpdateLine();
        OnSelectedNumbersUpdated?.Invoke(GetSelectedNumber(), risultato);
        Scene.Game.Sound.Play("number-deselected");
        state = State.Idle;
    }

    /// <summary>Ends the selection exactly as lifting the finger does.</summary>
    public void FinishSelection()
    {
        state = State.Idle;
        Submit();
    }
}
