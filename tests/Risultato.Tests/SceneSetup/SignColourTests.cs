using Risultato.Engine;
using Risultato.Game.Display;
using Risultato.Game.Game;
using Risultato.Game.SceneSetup;
using Risultato.Game.Wheel;
using static Risultato.Tests.Window.ColourVision;

namespace Risultato.Tests.SceneSetup;

/// <summary>
/// The colour pairs the screenshots of a fresh game never show (every pack's tiles, a right or wrong answer, the
/// hint panel, a completed level's tick) keep their contrast for every colour vision: white text and signs on the
/// fills that carry them at 4.5:1 (small text in the smallest windows), the signs and edges on white and light
/// grey panels at 3:1.
/// </summary>
public class SignColourTests
{
    private static readonly Color LightRow = Color.FromHex(0xF4F6F8);

    public static TheoryData<string, Color, Color, float> Pairs()
    {
        var data = new TheoryData<string, Color, Color, float>();
        foreach (var pack in CatalogueAuthoring.Packs)
        {
            // Level tiles, the expression panel and the right answer's tick: white on the pack colour; a completed
            // level's tick: the pack colour on its white disc.
            data.Add($"white on {pack.packName}", Color.White, pack.color, 4.5f);
        }
        data.Add("the wrong answer's cross and text", Color.White, SelectedLetters.WrongColor, 4.5f);
        data.Add("the hint panel's bulb and text", Color.White, GameController.HintPanelColor, 4.5f);
        data.Add("the preview switch turned on", Color.White, LetterWheel.PreviewOnColor, 4.5f);
        foreach (var (name, fill) in new[] { ("green", Palette.Green), ("blue", Palette.Blue), ("orange", Palette.Orange), ("purple", Palette.Purple), ("teal", Palette.Teal) })
            data.Add($"white on the {name} buttons", Color.White, fill, 4.5f);
        data.Add("the level-complete star", Palette.Amber, LightRow, 3f);
        data.Add("a switch turned off", Palette.Off, LightRow, 3f);
        data.Add("a light control's edge on a row", Palette.Edge, LightRow, 3f);
        data.Add("a light control's edge on a card", Palette.Edge, Color.White, 3f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void SignsAndFillsKeepTheirContrastForEveryColourVision(string what, Color front, Color back, float needed)
    {
        foreach (var vision in All)
        {
            float ratio = Contrast((front.R, front.G, front.B), (back.R, back.G, back.B), vision);
            Assert.True(ratio >= needed, $"{what}: {ratio:0.00}:1 for {vision} (needs {needed}:1)");
        }
    }
}
