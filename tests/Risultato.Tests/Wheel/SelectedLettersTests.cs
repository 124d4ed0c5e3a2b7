/*
 * Checks how the display of the selected letters behaves when its shake, fade and fly-up
 * animations run out or are cut short by a new text. The animation tests start routines on
 * rig.Expression and advance the rig's clock to a chosen moment before they look at position,
 * opacity and text. The waits matter: a short one catches an animation midway, a longer one lets a
 * routine that was not stopped reveal itself.
 */
using Risultato.Engine;
using Risultato.Game.Display;

namespace Risultato.Tests.Wheel;

public class SelectedLettersTests
{
    private static readonly Color Green = Color.FromHex(0x2E9E5B);

    /// <summary>
    /// An object without a CanvasGroup counts as fully opaque.
    /// </summary>
    private static float Alpha(GameObject go) => go.GetComponent<CanvasGroup>()?.alpha ?? 1f;

    [Fact]
    public void ANewTextDuringAShakeStopsItAtFullOpacityWhereverItGotTo()
    {
        using var rig = new WheelRig();
        var display = rig.Expression;
        var container = display.container!;
        display.SetSelectedLetters("1+5", Green);
        display.StartRoutine(display.Shake());
        rig.Host.Advance(0.07f);
        float offset = container.RectTransform!.AnchoredPosition.X;
        Assert.NotEqual(0f, offset);

        display.SetSelectedLetters("1+", Green);
        rig.Host.Advance(0.6f);
        // Exact equality: the shake must have stopped, yet the new text doesn't move the container
        // back to the centre.
        Assert.Equal(offset, container.RectTransform.AnchoredPosition.X);
        Assert.Equal(1f, Alpha(container));
        Assert.True(container.ActiveSelf);
        Assert.Equal("1+", display.selectedLettersText!.Content);
    }

    [Fact]
    public void AShakeOnItsOwnEndsCentredAndFadedOut()
    {
        using var rig = new WheelRig();
        var display = rig.Expression;
        display.SetSelectedLetters("1+5", Green);
        display.StartRoutine(display.Shake());
        rig.Host.Advance(0.6f);
        Assert.Equal(0f, display.container!.RectTransform!.AnchoredPosition.X, 3);
        Assert.Equal(0f, Alpha(display.container), 3);
    }

    [Fact]
    public void ARightAnswerThenANewSelectionShowsOpaqueTextOnAnOpaquePanel()
    {
        using var rig = new WheelRig();
        var display = rig.Expression;
        display.SetSelectedLetters("1+3", Green);
        display.FadeOutBackground();
        display.FadeUpText();
        // The real text turns transparent at once, while a copy flies up in its place.
        Assert.Equal(0f, display.selectedLettersText!.Color.A);
        rig.Host.Advance(0.1f);

        display.SetSelectedLetters("2", Green);
        // Gives a fade that survived the new selection time to show up as lost opacity.
        rig.Host.Advance(0.3f);
        Assert.Equal(1f, display.selectedLettersText.Color.A);
        Assert.Equal(Green, display.backgroundImage!.Color);
        Assert.Equal(1f, Alpha(display.container!));
    }

    [Fact]
    public void ThePanelTakesTheColourAsGivenAndTheTextIsAlwaysOpaque()
    {
        using var rig = new WheelRig();
        var display = rig.Expression;
        var text = display.selectedLettersText!;
        // Starts the text at 0.2 so that the final 1 must come from the call; the panel keeps its
        // 0.5.
        text.Color = text.Color.WithAlpha(0.2f);
        var seeThrough = new Color(0.2f, 0.4f, 0.6f, 0.5f);

        display.SetSelectedLetters("7", seeThrough);

        Assert.Equal(seeThrough, display.backgroundImage!.Color);
        Assert.Equal(1f, text.Color.A);
    }

    [Fact]
    public void TheFlyUpCopyRisesFadesAndIsGoneOnceItEnds()
    {
        using var rig = new WheelRig();
        var display = rig.Expression;
        display.SetSelectedLetters("1+3", Green);
        int children = display.GameObject.Children.Count;

        display.FadeUpText();
        var copy = display.GameObject.Children[^1];
        Assert.Equal(children + 1, display.GameObject.Children.Count);
        Assert.Equal("1+3", copy.GetComponent<Text>()!.Content);
        var startY = copy.RectTransform!.AnchoredPosition.Y;
        rig.Host.Advance(0.2f);
        Assert.True(copy.RectTransform.AnchoredPosition.Y > startY + 50);

        rig.Host.Advance(0.2f);
        Assert.True(copy.IsDestroyed);
        // The copy is already marked destroyed, but the child count is read only after one more
        // step.
        rig.Host.Step();
        Assert.Equal(children, display.GameObject.Children.Count);
    }
}
