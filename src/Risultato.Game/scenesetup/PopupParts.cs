using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Localization;

namespace Risultato.Game.SceneSetup;

/// <summary>The pieces the dialogs share: the card, localized labels, pill and close buttons, the on/off switch.</summary>
public static class PopupParts
{
    /// <summary>A popup's root laid out as its card: a soft shadow and a white rounded panel that takes touches.</summary>
    public static GameObject Card(SceneBuild ctx, string name, Vector2 size)
    {
        var root = Ui.Rect(ctx.PopupLayer, name, Vector2.Zero, size).GameObject;
        var shadow = Ui.Stretch(root, "Shadow");
        float spread = ArtLibrary.PanelShadowSpread;
        shadow.OffsetMin = new Vector2(-spread, -spread - 10);
        shadow.OffsetMax = new Vector2(spread, spread - 10);
        Ui.AddImage(shadow.GameObject, ctx.Art.PanelShadow, new Color(0, 0, 0, 0.25f));
        Ui.AddImage(Ui.Stretch(root, "Panel").GameObject, ctx.Art.RoundedPanel, Color.White, raycast: true);
        return root;
    }

    /// <summary>A label whose text follows the chosen language.</summary>
    public static Text Label(GameObject parent, string name, string key, int size, Color color, Vector2 position, Vector2 box, bool bold = false)
    {
        var text = Ui.Text(parent, name, "", size, color, position, box, bold);
        text.BestFit = true;
        text.MinSize = Math.Min(size, 26);
        text.GameObject.AddComponent<LocalizedText>().key = key;
        return text;
    }

    /// <summary>A pill button with a localized caption that shrinks to fit.</summary>
    public static Button PillButton(SceneBuild ctx, GameObject parent, string name, Color color, Vector2 position, Vector2 size,
        Action onClick, string key, int captionSize, Color? captionColor = null)
    {
        var button = Ui.Button(parent, name, ArtLibrary.WithBorderScale(ctx.Art.Pill, size.Y / 100f), color, position, size, onClick, "", captionSize, captionColor);
        var caption = Ui.CaptionOf(button)!;
        caption.BestFit = true;
        caption.MinSize = 24;
        caption.RectTransform!.OffsetMin = new Vector2(size.Y * 0.4f, 6);
        caption.RectTransform!.OffsetMax = new Vector2(-size.Y * 0.4f, -6);
        // A pill too low for two lines of its caption keeps one line and shrinks it ("Ver todas las formas").
        if (size.Y - 12 < 2.3f * captionSize) caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        if (key.Length > 0) caption.GameObject.AddComponent<LocalizedText>().key = key;
        return button;
    }

    /// <summary>
    /// The band of a card between its title and its bottom buttons (card coordinates from its centre, top above
    /// bottom) as a clipped view whose content scrolls (drag, mouse wheel; the keyboard's focus scrolls to what it
    /// reaches) once rows in it have grown past the band with larger text. The children given move into it where
    /// they are and keep their order; the title, the close button and the buttons below the band stay where they
    /// are. At the authored sizes the content is the band and nothing scrolls.
    /// </summary>
    public static ScrollRect ScrollBody(GameObject card, float top, float bottom, params GameObject[] children)
    {
        float width = card.RectTransform!.SizeDelta.X;
        float centre = (top + bottom) / 2;
        var view = Ui.Rect(card, "ScrollBody", new Vector2(0, centre), new Vector2(width, top - bottom));
        var scroll = Ui.VerticalScroll(view, top - bottom, out var content);
        var column = content.GameObject.AddComponent<FlowColumn>();
        foreach (var child in children)
        {
            child.SetParent(content.GameObject);
            var rt = child.RectTransform!;
            rt.AnchoredPosition -= new Vector2(0, centre);
            column.Track(rt);
        }
        return scroll;
    }

    /// <summary>
    /// Makes room in a card for larger text: each label given grows to hold its lines, and everything laid wholly
    /// inside the band from <paramref name="top"/> to <paramref name="bottom"/> (card coordinates from its centre)
    /// goes into a <see cref="ScrollBody"/> there, so what grows pushes what is under it down and scrolls when the
    /// band is full. What lies outside the band (the title, the close button, the buttons at the foot) stays.
    /// </summary>
    public static ScrollRect MakeRoom(GameObject card, float top, float bottom, params Text[] growing)
    {
        foreach (var text in growing) Grows(text.GameObject, text);
        var inside = new List<GameObject>();
        foreach (var child in card.Children)
        {
            var rt = child.RectTransform;
            if (rt == null || child.Name is "Shadow" or "Panel" or "BtnClose" || rt.AnchorMin != rt.AnchorMax) continue;
            float h = rt.SizeDelta.Y;
            float centre = rt.AnchoredPosition.Y + (0.5f - rt.Pivot.Y) * h;
            if (centre + h / 2 <= top + 0.5f && centre - h / 2 >= bottom - 0.5f) inside.Add(child);
        }
        return ScrollBody(card, top, bottom, inside.ToArray());
    }

    /// <summary>Lets a row grow with the labels given when they need more lines than their boxes hold.</summary>
    public static GrowWithText Grows(GameObject row, params Text[] labels)
    {
        var grow = row.GetComponent<GrowWithText>() ?? row.AddComponent<GrowWithText>();
        foreach (var label in labels) grow.Track(label);
        return grow;
    }

    /// <summary>A round close button in the card's top-right corner.</summary>
    public static Button CloseButton(SceneBuild ctx, GameObject card, Action onClick)
    {
        var rt = card.RectTransform!.Rect;
        var button = Ui.Button(card, "BtnClose", ctx.Art.Circle, Palette.Track, new Vector2(rt.Width / 2 - 80, rt.Height / 2 - 80), new Vector2(120, 120), onClick);
        Ui.Icon(button.GameObject, "Icon", ctx.Art.Close, Palette.SoftInk, Vector2.Zero, 56);
        return button;
    }

    /// <summary>An on/off switch: a pill track whose colour follows the state and a white knob.</summary>
    public static SliderSwitch Switch(SceneBuild ctx, GameObject parent, string name, Vector2 position)
    {
        var track = Ui.Image(parent, name, ArtLibrary.WithBorderScale(ctx.Art.Pill, 0.96f), Color.White, position, new Vector2(190, 96), raycast: true);
        var knob = Ui.Image(track.GameObject, "Knob", ctx.Art.Circle, Color.White, Vector2.Zero, new Vector2(80, 80));
        var sw = track.GameObject.AddComponent<SliderSwitch>();
        sw.knob = knob.RectTransform;
        sw.background = track;
        sw.onColor = Palette.Green;
        sw.offColor = Palette.Off;
        sw.startOn = true;
        return sw;
    }
}
