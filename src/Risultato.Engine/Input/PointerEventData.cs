using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// One pointer's state as handlers see it. One instance per pointer id is reused for all its events,
/// so a handler must copy what it wants to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Current position in screen pixels.</summary>
    public Vector2 position;

    /// <summary>Where the pointer went down, in screen pixels.</summary>
    public Vector2 pressPosition;

    /// <summary>Movement since the previous event of this pointer, in screen pixels.</summary>
    public Vector2 delta;

    /// <summary>Wheel movement for scroll events, in notches (y positive: the wheel turned away from the player).</summary>
    public Vector2 scrollDelta;

    public int pointerId;

    /// <summary>The object that took the press (its down or click handler), if any.</summary>
    public GameObject? pointerPress;

    /// <summary>The object that receives drag events, if any.</summary>
    public GameObject? pointerDrag;

    /// <summary>The topmost raycast target under the pointer when it went down.</summary>
    public GameObject? pointerPressRaycast;

    public bool dragging;

    /// <summary>Still a click candidate (no scroll drag took over).</summary>
    public bool eligibleForClick;

    /// <summary>The pointer is down.</summary>
    public bool pressed;

    /// <summary>A handler can set it to stop a click on release.</summary>
    public bool used;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }
