using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;

namespace Risultato.Game.SceneSetup;

/// <summary>Small factories the scene builders share, so every screen is laid out the same way.</summary>
public static class Ui
{
    /// <summary>Dark text on white panels.</summary>
    public static readonly Color Ink = Color.FromHex(0x263238);

    /// <summary>A rectangle under <paramref name="parent"/>: anchors, pivot, anchored position and size.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var rt = go.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A centred rectangle at a position relative to the parent's centre.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Stretch(GameObject parent, string name)
    {
        var go = parent.Scene.CreateObject(name, parent);
        go.RectTransform!.Stretch();
        return go.RectTransform!;
    }

    public static Image Image(GameObject parent, string name, Sprite? sprite, Color color, Vector2 position, Vector2 size, bool raycast = false)
    {
        var rt = Rect(parent, name, position, size);
        return AddImage(rt.GameObject, sprite, color, raycast);
    }

    public static Image AddImage(GameObject go, Sprite? sprite, Color color, bool raycast = false)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = sprite != null && sprite.HasBorder ? ImageType.Sliced : ImageType.Simple;
        image.Color = color;
        image.raycastTarget = raycast;
        return image;
    }

    public static Text Text(GameObject parent, string name, string text, int fontSize, Color color, Vector2 position, Vector2 size,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect(parent, name, position, size);
        return AddText(rt.GameObject, text, fontSize, color, bold, alignment);
    }

    public static Text AddText(GameObject go, string text, int fontSize, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = go.AddComponent<Text>();
        label.Font = bold ? go.Scene.Hosting.Fonts?.Bold : go.Scene.Hosting.Fonts?.Regular;
        label.Content = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.raycastTarget = false;
        // Every label shrinks rather than lose lines or split a word when its text (in some language) is
        // longer than its box; one that fits is drawn at its size.
        label.BestFit = true;
        label.MinSize = Math.Min(fontSize, Math.Max(16, fontSize * 3 / 5));
        return label;
    }

    /// <summary>A button with a (sliced) background and an optional bold caption filling it.</summary>
    public static Button Button(GameObject parent, string name, Sprite? sprite, Color color, Vector2 position, Vector2 size,
        Action? onClick = null, string? caption = null, int captionSize = 56, Color? captionColor = null)
    {
        var image = Image(parent, name, sprite, color, position, size, raycast: true);
        var button = image.GameObject.AddComponent<Button>();
        button.targetGraphic = image;
        if (onClick != null) button.onClick.AddListener(onClick);
        if (caption != null)
        {
            var label = Stretch(image.GameObject, "Caption");
            AddText(label.GameObject, caption, captionSize, captionColor ?? Color.White, bold: true);
        }
        return button;
    }

    /// <summary>The pill picture with its rounded ends scaled for a pill of this height.</summary>
    public static Sprite Pill(ArtLibrary art, float height) => ArtLibrary.WithBorderScale(art.Pill, height / 100f);

    /// <summary>An icon centred in its parent.</summary>
    public static Image Icon(GameObject parent, string name, Sprite sprite, Color color, Vector2 position, float size) =>
        Image(parent, name, sprite, color, position, new Vector2(size, size));

    /// <summary>The caption label a <see cref="Button(GameObject, string, Sprite?, Color, Vector2, Vector2, Action?, string?, int, Color?)"/> made.</summary>
    public static Text? CaptionOf(Button button) => button.GameObject.FindChild("Caption")?.GetComponent<Text>();

    /// <summary>
    /// Makes <paramref name="view"/> a clipped vertical scroll view (drag, wheel, Page Up / Page Down) and gives it
    /// its content: anchored at the view's top, as wide as it, <paramref name="contentHeight"/> tall.
    /// </summary>
    public static ScrollRect VerticalScroll(RectTransform view, float contentHeight, out RectTransform content)
    {
        AddImage(view.GameObject, null, Color.Clear, raycast: true);
        view.GameObject.AddComponent<RectMask>();
        content = Rect(view.GameObject, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, contentHeight));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.viewport = view;
        scroll.content = content;
        scroll.vertical = true;
        scroll.horizontal = false;
        scroll.scrollSensitivity = 160f;
        return scroll;
    }
}
