using Risultato.Game.Seams;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Localization;

namespace Risultato.Game.SceneSetup;

/// <summary>The row of language buttons on the home screen: a globe with its caption, then one pill per language.</summary>
public static class LanguageSelectorBuilder
{
    public static GameObject Build(SceneBuild ctx, HomeParts home)
    {
        var row = home.LanguageRow;
        var selector = ctx.Scene.CreateObject("LanguageSelector", row);
        selector.RectTransform!.Stretch();

        // Label 0: the caption under a globe, never highlighted. It stays white like the globe, whatever the selector
        // paints its labels, so it reads on the picture and on the high-contrast backdrop alike.
        var caption = Anchored(selector, "Caption", new Vector2(0f, 0f), new Vector2(0.15f, 1f));
        Ui.Icon(caption.GameObject, "Globe", ctx.Art.Globe, Color.White, new Vector2(0, 26), 58);
        var word = Anchored(caption.GameObject, "Word", new Vector2(0f, 0f), new Vector2(1f, 0.42f));
        var wordText = Ui.AddText(word.GameObject, "", 34, Color.White, bold: true);
        ChoicePills.SingleLine(wordText, 20);
        // Too narrow for the word at the smallest legible size, the globe alone says it.
        wordText.ShortContent = "\u00A0";
        word.GameObject.AddComponent<LocalizedText>().key = "lingua";
        word.GameObject.AddComponent<SteadyColour>().color = Color.White;

        const float start = 0.155f, gap = 0.006f;
        float cell = (1f - start) / Languages.All.Length;
        for (int i = 0; i < Languages.All.Length; i++)
        {
            var language = Languages.All[i];
            string selectorName = language.SelectorName;
            var slot = Anchored(selector, "Lang_" + selectorName, new Vector2(start + i * cell + gap, 0.04f), new Vector2(start + (i + 1) * cell - gap, 0.96f));
            var button = Ui.Button(slot.GameObject, "Button", ctx.Art.Pill, Color.White, Vector2.Zero, Vector2.Zero,
                () => ctx.Scene.Game.Localization.ChooseLanguage(selectorName), language.OwnName, 40, Color.Black);
            button.RectTransform!.Stretch();
            ChoicePills.FitCaption(button);
            // In a narrow window each pill shows its language's code ("DE").
            Ui.CaptionOf(button)!.ShortContent = language.DeviceCode.ToUpperInvariant();
            ChoicePills.Chip(button, Color.White);
        }
        return selector;
    }

    /// <summary>
    /// Zero position and size make the rect match its anchors exactly.
    /// </summary>
    private static RectTransform Anchored(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax) =>
        Ui.Rect(parent, name, anchorMin, anchorMax, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
}
