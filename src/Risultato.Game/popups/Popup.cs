using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Popups;

/// <summary>
/// Base of every popup (level complete, store, settings, sign-in...). Put it on the popup's root object,
/// a direct child of the popup layer, laid out as the panel the player sees (the manager adds the dimmed
/// full-screen backdrop behind it), and leave the object inactive: the <see cref="PopupManager"/> finds
/// every Popup under the popup layer when it wakes and registers it under <see cref="popupId"/>
/// (call <see cref="PopupManager.Register"/> for one made later).
///
/// Lifecycle, driven only by the manager:
///   1. Show: the object is activated (its components wake the first time), <see cref="OnShowing"/>
///      receives the caller's in-data, then the panel scales 0.85 → 1 and fades in over
///      <see cref="animationTime"/> (unscaled time, so it also runs while the game is paused).
///   2. The popup closes itself with <see cref="Hide"/> (its buttons call it), or the manager closes it as
///      cancelled when the device back key is pressed and <see cref="canCloseWithBackKey"/> allows it.
///      <see cref="OnHiding"/> runs at once, the reverse animation plays (the panel ignores touches
///      meanwhile), the object is deactivated, <see cref="OnHidden"/> runs, and last the caller's closed
///      callback receives (cancelled, out-data).
/// A Hide while the popup is not showing, or is already hiding, is ignored. The same popup asked for
/// again while it is open is queued and shown again after it closes, so no caller loses its callback.
/// </summary>
public class Popup : Component
{
    /// <summary>The id callers show it by (one of <see cref="PopupId"/>'s).</summary>
    public PopupId popupId;

    /// <summary>Whether the device back key closes it (as cancelled).</summary>
    public bool canCloseWithBackKey = true;

    /// <summary>Whether a tap on the dimmed backdrop closes it (as cancelled).</summary>
    public bool closeOnBackdropTap;

    /// <summary>Seconds of the show and of the hide animation.</summary>
    public float animationTime = 0.25f;

    /// <summary>
    /// The control the keyboard starts on when the popup opens (the one a player most often wants: play next);
    /// null starts on the first control in reading order.
    /// </summary>
    public Component? defaultControl;

    internal PopupManager? manager;

    /// <summary>True from the show until the hide animation has finished.</summary>
    public bool IsShowing => manager != null && manager.IsOpen(this);

    /// <summary>Called right after the object was activated, before the show animation, with the caller's in-data.</summary>
    public virtual void OnShowing(object?[]? inData) { }

    /// <summary>Called when the popup starts to close, before the hide animation.</summary>
    public virtual void OnHiding() { }

    /// <summary>Called once the popup is hidden (object inactive), just before the caller's closed callback.</summary>
    public virtual void OnHidden() { }

    /// <summary>Closes the popup; the caller's callback receives <paramref name="cancelled"/> and <paramref name="outData"/>.</summary>
    public void Hide(bool cancelled, object?[]? outData = null)
    {
        var m = manager;
        if (m == null)
        {
            GameObject.SetActive(false);
            return;
        }
        m.HidePopup(this, cancelled, outData);
    }
}
