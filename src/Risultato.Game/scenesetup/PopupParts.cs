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
        sw.offColor = Color.FromHex(0xB0BEC5);
        sw.startOn = true;
        return sw;
    }
}
