/*
 * Scrolls by changing the content's anchored position, with limits measured in the viewport's
 * local frame. A drag records its start in OnBeginDrag and is replayed from there by OnDrag, while
 * LateUpdate samples the speed; after release LateUpdate uses that speed to coast, or springs the
 * content back. CalculateOffset is the shared test for the limits: zero inside them, otherwise the
 * move that brings the content back. Mask keeps movement on the enabled axes.
 */
using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// A scroll view: the content moves inside the viewport (which should carry a <see cref="RectMask"/>).
/// It takes drags that start on its children once the pointer has moved past the drag threshold, scrolls
/// by the mouse wheel (<see cref="scrollSensitivity"/> canvas units per notch), keeps moving with
/// decelerating inertia after a flick, and springs back elastically when dragged past the content's ends.
/// Motion is applied in LateUpdate with unscaled time.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILateUpdatable
{
    public RectTransform? viewport;
    public RectTransform? content;
    public bool vertical = true;
    public bool horizontal;
    public bool inertia = true;
    /// <summary>
    /// Share of the speed left after one second of coasting: 1000 units per second drops to 135,
    /// whatever the frame rate.
    /// </summary>
    public float decelerationRate = 0.135f;
    /// <summary>
    /// Smoothing time in seconds for the spring back; smaller values return faster.
    /// </summary>
    public float elasticity = 0.1f;
    public float scrollSensitivity = 120f;

    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal, contentStartPosition, prevPosition;
    /// <summary>
    /// Cleared when a drag begins, so the first LateUpdate of the drag only records a position and
    /// the initial jump past the threshold isn't taken for speed.
    /// </summary>
    private bool hasPrev;

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    private RectTransform? View => viewport ?? RectTransform;

    /// <summary>1 when the content's top is at the viewport's top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!GetBounds(out var view, out var c)) return 1f;
            float range = c.Height - view.Height;
            if (range <= 0) return 1f;
            // With a 400 high view from 0 and 1000 high content whose bottom is at -600, the range
            // is 600 and the result is 1. The result isn't clamped, so it leaves 0..1 while the
            // content is pulled past an end.
            return (view.YMin - c.YMin) / range;
        }
        set
        {
            if (!GetBounds(out var view, out var c) || content == null) return;
            float range = c.Height - view.Height;
            if (range <= 0) return;
            // Inverse of the getter: in the same layout, 0.5 puts the content's bottom at -300.
            float targetBottom = view.YMin - Math.Clamp(value, 0f, 1f) * range;
            MoveContent(new Vector2(0, targetBottom - c.YMin));
            velocity = Vector2.Zero;
        }
    }

    /// <summary>Scrolls so that the child's top is at the viewport's top, as far as the content allows.</summary>
    public void ScrollTo(RectTransform child)
    {
        var view = View;
        if (view == null || content == null) return;
        var childRect = LocalBounds(view, child);
        var viewRect = view.Rect;
        MoveContent(new Vector2(0, viewRect.YMax - childRect.YMax));
        // Must be measured after the first move, which may overshoot. A child near the end of the
        // content is pulled back and stops below the viewport's top.
        var offset = CalculateOffset(Vector2.Zero);
        MoveContent(offset);
        velocity = Vector2.Zero;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        var view = View;
        if (view == null || content == null) return;
        dragging = true;
        // From the press point, so the content follows the finger exactly, threshold included.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.pressPosition, out pointerStartLocal);
        contentStartPosition = content.AnchoredPosition;
        hasPrev = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var view = View;
        if (!dragging || view == null || content == null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, out var local);
        var delta = local - pointerStartLocal;
        // Worked out from the drag's start rather than added up event by event, so neither
        // rounding nor the rubber band's resistance accumulates.
        var pos = contentStartPosition + Mask(delta);
        var offset = CalculateOffset(pos - content.AnchoredPosition);
        // Adding the offset puts the content exactly at its limit; the next two lines then give
        // back a damped part of the overshoot.
        pos += offset;
        if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.Rect.Width);
        if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Rect.Height);
        content.AnchoredPosition = pos;
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null) return;
        var d = eventData.scrollDelta;
        // A vertical-only view also accepts sideways scrolling when it is the stronger axis: (3,
        // 1) scrolls as 3 vertically.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        d.Y = -d.Y;
        var step = Mask(new Vector2(-d.X, d.Y) * scrollSensitivity);
        MoveContent(step);
        // Wheel steps stop hard at the ends, without the elastic overshoot of a drag.
        MoveContent(CalculateOffset(Vector2.Zero));
        velocity = Vector2.Zero;
    }

    void ILateUpdatable.LateUpdate()
    {
        if (content == null || View == null) return;
        float dt = Scene.Clock.UnscaledDeltaTime;
        // Also protects the divisions by dt below and in SmoothDamp.
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                // Being out of range takes priority over inertia, and each axis decides for
                // itself. Speeds under 1 unit per second are cut to zero so that motion comes to
                // an end.
                if (off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; velocity.X = v; } else { pos.Y = p; velocity.Y = v; }
            }
            // Velocity can be set from outside on either axis, so the mask holds a disabled axis
            // where it is.
            content.AnchoredPosition = Mask(pos - content.AnchoredPosition) + content.AnchoredPosition;
        }
        if (dragging && inertia && hasPrev)
        {
            var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
            // Blends towards the newest speed, by 0.2 at a dt of 0.02. Holding the pointer still
            // lets the speed fade, so releasing then causes no flick.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        prevPosition = content.AnchoredPosition;
        hasPrev = true;
    }

    private Vector2 Mask(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    private void MoveContent(Vector2 delta)
    {
        if (content == null) return;
        content.AnchoredPosition += Mask(delta);
    }

    private bool GetBounds(out Rect view, out Rect contentBounds)
    {
        var v = View;
        if (v == null || content == null) { view = default; contentBounds = default; return false; }
        view = v.Rect;
        contentBounds = LocalBounds(v, content);
        return true;
    }

    /// <summary>
    /// Takes the axis-aligned box around the target's four corners in the frame's space, so its
    /// scale and rotation are accounted for.
    /// </summary>
    private static Rect LocalBounds(RectTransform frame, RectTransform target)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        target.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = frame.InverseTransformPoint(corners[i]);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>How far the content must move (after a move of delta) to sit inside its allowed range.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (!GetBounds(out var view, out var c)) return Vector2.Zero;
        c.X += delta.X; c.Y += delta.Y;
        var offset = Vector2.Zero;
        if (vertical)
        {
            // Content shorter than the view is pinned to the top; the horizontal branch pins
            // narrow content to the left. For taller content, a top at 300 under a view top of 400
            // gives +100.
            if (c.Height <= view.Height) offset.Y = view.YMax - c.YMax;
            else if (c.YMax < view.YMax) offset.Y = view.YMax - c.YMax;
            else if (c.YMin > view.YMin) offset.Y = view.YMin - c.YMin;
        }
        if (horizontal)
        {
            if (c.Width <= view.Width) offset.X = view.XMin - c.XMin;
            else if (c.XMin > view.XMin) offset.X = view.XMin - c.XMin;
            else if (c.XMax < view.XMax) offset.X = view.XMax - c.XMax;
        }
        return offset;
    }

    /// <summary>
    /// Resistance grows with distance and the result stays below viewSize: an overshoot of 100 in a
    /// 400 high view shows as about 48.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Damped spring step that updates velocity in place. From 0 towards 100 at rest, with
    /// smoothTime 0.1 and dt 0.02, it moves to about 6.2 and leaves a velocity near 536.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // If the step passed the target, it lands exactly on it with zero velocity, so the content
        // doesn't swing to the other side.
        if ((target - current > 0f) == (output > target)) { output = target; velocity = (output - target) / dt; }
        return output;
    }
}
