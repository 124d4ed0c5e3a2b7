using Risultato.Engine;
using Risultato.Game.Settings;

namespace Risultato.Game.Screens;

/// <summary>
/// The edge round a control's face (a button, a switch's track, a bar, a text field), drawn on its own object as
/// the face's child, so that every control stands out from the panel it stands on by 3:1 or more. A light face
/// (one the high-contrast look turns white) carries <see cref="edgeColor"/>, a grey that stands out from white and
/// light grey panels; a coloured face stands out by its fill and shows none. The high-contrast look draws the edge
/// black round a light face and white round a dark one (<see cref="HighContrastColor"/>), so a control stands out
/// on white panels and dark backgrounds alike. The face's colour may change (a chosen pill turns blue): the edge
/// follows it on the next frame.
/// </summary>
public sealed class ControlOutline : Image, ILateUpdatable
{
    /// <summary>Faces from this relative luminance up count as light (the high-contrast look turns them white).</summary>
    public const float LightFace = HighContrastTheme.LightLuminance;

    public Color edgeColor = Color.FromHex(0x6E828D);

    private Image? face;
    private bool known;
    private Color seen;

    public ControlOutline()
    {
        raycastTarget = false;
    }

    /// <summary>The face it outlines: the image on its parent.</summary>
    public Image? Face => face ??= GameObject.Parent?.GetComponent<Image>();

    protected override void Awake()
    {
        base.Awake();
        Follow();
    }

    void ILateUpdatable.LateUpdate() => Follow();

    private void Follow()
    {
        if (Face is not { } f) return;
        var c = f.Color;
        if (known && c == seen) return;
        known = true;
        seen = c;
        Color = Shown(c) && IsLight(c) ? edgeColor : edgeColor.WithAlpha(0f);
        // The high-contrast colour depends on the face alone: rebuilt whenever the face's colour changes.
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // An edge the normal look does not show (round a coloured face) draws nothing; the high-contrast look, which
        // colours every edge, rebuilds every mesh when it is turned on.
        if (Color.A <= 0f && Scene.ColorFilter == null)
        {
            vh.Clear();
            return;
        }
        base.OnPopulateMesh(vh);
    }

    /// <summary>The edge's colour in the high-contrast look: black round a light face, white round a dark one, none round a hidden face.</summary>
    public Color32 HighContrastColor()
    {
        if (Face is not { } f || f.Color.A * 255f < 38f) return new Color32(0, 0, 0, 0);
        return IsLight(f.Color) ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
    }

    private static bool Shown(Color c) => c.A >= 0.15f;

    private static bool IsLight(Color c) => HighContrastTheme.Luminance(c.ToColor32()) >= LightFace;
}
