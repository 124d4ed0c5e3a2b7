using Risultato.Engine;
using Risultato.Game.Localization;

namespace Risultato.Tests.L10n;

/// <summary>
/// Every label of the scene (those that follow the language and those the code fills), in every language, shows its whole text in its box: it shrinks rather
/// than drop a line, run past an edge or split a word. Measured with the test font (every glyph 0.6 of the
/// size wide, lines 1.2 high), a little wider than the game's own, so a label that passes here has room.
/// </summary>
public class LabelFitTests
{
    [Theory]
    [InlineData("it")]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("de")]
    public void EveryLabelFitsItsBox(string language)
    {
        using var host = SceneProbe.Host(language);
        host.Step();
        var misfits = new List<string>();
        int checkedLabels = 0;
        foreach (var text in SceneProbe.All<Text>(host.Scene))
        {
            if (text.Content.Length == 0) continue;
            checkedLabels++;
            text.Rebuild();
            if (!text.Fits) misfits.Add($"{PathOf(text.GameObject)} \"{text.Content}\" at {text.UsedFontSize} in {text.RectTransform!.Rect.Width:0}x{text.RectTransform.Rect.Height:0}");
        }
        Assert.NotEqual(0, checkedLabels);
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    private static string PathOf(GameObject go) => go.Parent == null ? go.Name : PathOf(go.Parent) + "/" + go.Name;
}
