using System.Numerics;
using Risultato.Engine;

namespace Risultato.Game.Screens;

/// <summary>
/// Fills the window around the portrait canvas: in a wide or square window the bars beside the canvas show
/// the current background picture, scaled to cover the whole window and dimmed, instead of black. Follows
/// window resizes and the background the interface controller shows. Lives on an image drawn before
/// everything else.
/// </summary>
public sealed class WindowBackdrop : Component, ILateUpdatable
{
    /// <summary>The image whose picture the backdrop repeats (the full-screen background).</summary>
    public Image? source;

    /// <summary>How much darker than the canvas the surroundings are.</summary>
    public float dim = 0.55f;

    private Image? image;
    private Vector2 lastScreen;
    private Sprite? lastSprite;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image != null) image.Color = new Color(dim, dim, dim, 1f);
    }

    void ILateUpdatable.LateUpdate()
    {
        if (image == null) return;
        var sprite = ShownPicture();
        var screen = Scene.Hosting.ScreenSize;
        if (sprite == lastSprite && screen == lastScreen) return;
        lastSprite = sprite;
        lastScreen = screen;
        image.Sprite = sprite;
        var area = screen * RectTransformUtility.CanvasUnitsPerPixel(Scene);
        RectTransform!.SizeDelta = Cover(sprite, area);
        // In a 9:16 window the canvas covers everything: drawing the backdrop would only cost fill rate.
        var canvas = RectTransform.ParentTransform is RectTransform p ? p.Size : area;
        image.Enabled = area.X > canvas.X + 1f || area.Y > canvas.Y + 1f;
    }

    /// <summary>
    /// The picture on top: a cross-fade puts the new picture on a copy laid over the source (its child), so the
    /// source alone would still show the previous screen's picture.
    /// </summary>
    private Sprite? ShownPicture()
    {
        if (source == null) return null;
        var children = source.GameObject.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var picture = child.GetComponent<Image>();
            if (picture != null && picture.Sprite != null) return picture.Sprite;
        }
        return source.Sprite;
    }

    /// <summary>The size that covers <paramref name="area"/> with the picture's proportions (never smaller than the area).</summary>
    public static Vector2 Cover(Sprite? sprite, Vector2 area)
    {
        if (sprite == null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0) return area;
        float aspect = sprite.Rect.Width / sprite.Rect.Height;
        return area.X / area.Y > aspect ? new Vector2(area.X, area.X / aspect) : new Vector2(area.Y * aspect, area.Y);
    }
}
