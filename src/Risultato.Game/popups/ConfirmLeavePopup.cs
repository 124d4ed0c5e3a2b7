using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Popups;

/// <summary>
/// "confirm_leave": asks before Escape throws something away, the game itself from the home screen or a timed
/// run. In-data cell 0 is a <see cref="ConfirmLeavePopup.Question"/>. Enter or Escape again says yes (closes not
/// cancelled); any other key, the cancel button or a tap beside the card says no. Keys from the frame that
/// opened it are not an answer.
/// </summary>
public sealed class ConfirmLeavePopup : Popup, IUpdatable
{
    public enum Question { Quit, LeaveRun }

    public Text? txtTitle;
    public Text? txtConfirm;

    private long shownAtFrame = -1;

    public Question Asked { get; private set; }

    public ConfirmLeavePopup()
    {
        popupId = PopupId.ConfirmLeave;
        closeOnBackdropTap = true;
        // Escape is an answer here, not a way out: the popup reads it itself.
        canCloseWithBackKey = false;
    }

    public override void OnShowing(object?[]? inData)
    {
        Asked = inData is { Length: > 0 } && inData[0] is Question q ? q : Question.Quit;
        shownAtFrame = Scene.Clock.FrameCount;
        var l10n = Scene.Game.Localization;
        if (txtTitle != null) txtTitle.Content = l10n.GetLocalizedValue(Asked == Question.Quit ? "conferma uscita" : "conferma abbandono");
        if (txtConfirm != null) txtConfirm.Content = l10n.GetLocalizedValue(Asked == Question.Quit ? "esci" : "abbandona");
    }

    void IUpdatable.Update()
    {
        if (!IsShowing || Scene.Clock.FrameCount == shownAtFrame || Scene.Game.Popups.ActivePopup != this) return;
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) Hide(false);
        else if (input.AnyKeyDown) Hide(true);
    }

    public void OnConfirmPressed() => Hide(false);

    public void OnCancelPressed() => Hide(true);
}
