using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Localization;

namespace Risultato.Game.SceneSetup;

/// <summary>Pill buttons for a choice (a language, signed in or not): one-line captions that shrink to fit, blue behind the current choice.</summary>
public static class ChoicePills
{
    public static readonly Color ChosenBlue = Color.FromHex(0x2A64C4);

    /// <summary>Colours the pill after its label: blue behind the white label of the current choice.</summary>
    public static void Chip(Button button, Color other)
    {
        var chip = button.GameObject.AddComponent<HighlightChip>();
        chip.label = Ui.CaptionOf(button);
        chip.pill = button.targetGraphic as Image;
        chip.chosenColor = ChosenBlue;
        chip.otherColor = other;
    }

    /// <summary>A one-line label that shrinks its font until it fits its box.</summary>
    public static void SingleLine(Text text, int minSize)
    {
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.BestFit = true;
        text.MinSize = minSize;
    }

    /// <summary>How far a fitted caption keeps from each side of its button.</summary>
    public const float CaptionInset = 24;

    /// <summary>Keeps a button's caption clear of the rounded ends and shrinks it to fit long words.</summary>
    public static void FitCaption(Button button)
    {
        var caption = Ui.CaptionOf(button);
        if (caption == null) return;
        SingleLine(caption, 22);
        var rt = caption.RectTransform!;
        rt.OffsetMin = new Vector2(CaptionInset, 6);
        rt.OffsetMax = new Vector2(-CaptionInset, -6);
    }
}
