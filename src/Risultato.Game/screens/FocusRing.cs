using System.Numerics;
using Risultato.Engine;

namespace Risultato.Game.Screens;

/// <summary>
/// The keyboard's focus mark: a rounded outline drawn just outside its own rect, breathing gently so it
/// catches the eye without shouting. It never catches touches.
///
/// Lifecycle: whoever owns it sizes and places its rect every frame (<see cref="Surround"/>); the mesh
/// is rebuilt only when the rect's size or the corner radius changes, the pulse only changes the tint.
/// </summary>
public sealed class FocusRing : Graphic, IUpdatable
{
    private const int CornerSteps = 6;

    /// <summary>Width of the outline, canvas units.</summary>
    public float thickness = 13f;

    /// <summary>How far the outline stands off the rect it surrounds.</summary>
    public float margin = 12f;

    /// <summary>Corner radius of the outline's outer edge (clamped to half the short side).</summary>
    public float cornerRadius = 40f;

    /// <summary>Seconds for one breath of the pulse.</summary>
    public float pulsePeriod = 1.2f;

    public Color ringColor = Color.FromHex(0xFFC107);

    /// <summary>
    /// The dark line along the band's inner side, and its width in canvas units: the part that stands out on white
    /// panels (the bright band does on dark pictures), two pixels wide in a 360-pixel window.
    /// </summary>
    public Color edgeColor = Color.FromHex(0x263238);
    public float edgeThickness = 6f;

    private Tween pulse;
    private CanvasGroup? group;
    private Vector2 builtSize = new(-1, -1);

    public FocusRing()
    {
        raycastTarget = false;
    }

    /// <summary>Places the ring around a canvas-space rectangle; its parent must be a full-canvas layer.</summary>
    public void Surround(Rect worldRect)
    {
        var rt = RectTransform!;
        var parent = rt.ParentTransform;
        var centre = new Vector2(worldRect.X + worldRect.Width / 2f, worldRect.Y + worldRect.Height / 2f);
        var local = parent != null ? parent.InverseTransformPoint(centre) : centre;
        var scale = parent != null ? parent.InverseTransformVector(Vector2.One) : Vector2.One;
        rt.AnchoredPosition = local;
        var size = new Vector2((worldRect.Width + 2 * margin) * MathF.Abs(scale.X), (worldRect.Height + 2 * margin) * MathF.Abs(scale.Y));
        rt.SizeDelta = size;
        if (size != builtSize)
        {
            builtSize = size;
            SetVerticesDirty();
        }
    }

    /// <summary>Starts the pulse from its brightest point (a fresh focus should be seen at once).</summary>
    public void RestartPulse() => pulse = Tween.Start(Scene.Clock, pulsePeriod, unscaled: true);

    protected override void Awake()
    {
        base.Awake();
        // The pulse goes through the group's alpha, which the renderer applies: the mesh stays as built.
        group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Color = ringColor;
        RestartPulse();
    }

    void IUpdatable.Update()
    {
        // Ambient motion: it breathes in steps, so a window left alone is drawn a third as often.
        float phase = MathF.Floor(pulse.Elapsed(Scene.Clock) * Risultato.Game.UIKit.UIAnimation.AmbientStepsPerSecond) / Risultato.Game.UIKit.UIAnimation.AmbientStepsPerSecond;
        float t = Scene.Clock.ReducedMotion ? 1f : pulsePeriod > 0 ? 0.5f + 0.5f * MathF.Cos(phase % pulsePeriod / pulsePeriod * MathF.PI * 2f) : 1f;
        if (group != null) group.alpha = 0.55f + 0.45f * t;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform!.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float outer = MathF.Min(cornerRadius, MathF.Min(r.Width, r.Height) / 2f);
        float width = MathF.Min(thickness, outer);
        float inner = MathF.Max(0f, outer - width);
        // A dark edge inside the bright band: the ring stands out on light panels and dark pictures alike.
        float edge = MathF.Min(edgeThickness, width / 2f);
        AddBand(vh, r, outer, outer, inner + edge, Color.ToColor32());
        AddBand(vh, r, outer, inner + edge, inner, edgeColor.ToColor32());
    }

    /// <summary>A rounded band between two radii around the corner centres <paramref name="corner"/> in from the rect's edge.</summary>
    private static void AddBand(VertexHelper vh, Rect r, float corner, float outer, float inner, Color32 col)
    {
        // Corners counter-clockwise from the top-right; each adds an arc of outer and inner points.
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = new Vector2(r.XMax - corner, r.YMax - corner);
        centres[1] = new Vector2(r.XMin + corner, r.YMax - corner);
        centres[2] = new Vector2(r.XMin + corner, r.YMin + corner);
        centres[3] = new Vector2(r.XMax - corner, r.YMin + corner);
        int first = vh.CurrentVertCount;
        int points = 0;
        for (int c = 0; c < 4; c++)
        {
            for (int s = 0; s <= CornerSteps; s++)
            {
                float angle = (c * 90f + s * 90f / CornerSteps) * MathF.PI / 180f;
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                vh.AddVert(centres[c] + dir * outer, col, Vector2.Zero);
                vh.AddVert(centres[c] + dir * inner, col, Vector2.Zero);
                points++;
            }
        }
        for (int i = 0; i < points; i++)
        {
            int a = first + 2 * i, b = first + 2 * ((i + 1) % points);
            vh.AddTriangle(a, b, b + 1);
            vh.AddTriangle(b + 1, a + 1, a);
        }
    }
}
