using System.Collections;
using Risultato.Engine;
using Risultato.Game.UIKit;

namespace Risultato.Game.Display;

/// <summary>
/// A coloured panel with one line of text: the expression being built, its previewed value or a hint.
/// It flies the text up on a right answer, with a tick beside it (when the display has one); on a wrong one it
/// turns red, shows its cross sign and shakes (<see cref="ShowWrongAnswer"/> is the one place that marks a wrong
/// answer, with reduced motion too). So the answer reads without its colour and without the motion.
///
/// Lifecycle: set up in the scene with <see cref="container"/> (the whole display, carrying an opacity
/// group), <see cref="backgroundImage"/> and <see cref="selectedLettersText"/>. Every
/// <see cref="SetSelectedLetters"/> ends whatever feedback was running (routines started on this
/// component, animations on the container and the panel) and shows the display again.
/// </summary>
public sealed class SelectedLetters : Component
{
    public const float ShakeAmount = 10f;
    public const float ShakeAnimDuration = 0.05f;
    public const float FadeAnimDuration = 0.25f;
    public const float FlyUpDistance = 100f;

    /// <summary>The panel's colour while it marks a wrong answer.</summary>
    public static readonly Color WrongColor = Color.FromHex(0xC62828);

    public GameObject? container;
    public Image? backgroundImage;
    public Text? selectedLettersText;

    /// <summary>A cross at the panel's corner, shown with the red so the mark does not rest on colour alone.</summary>
    public GameObject? wrongSign;

    public bool ShowingWrong => wrongSign != null && wrongSign.ActiveSelf;

    /// <summary>The tick beside the panel, shown with a right answer; hidden until then.</summary>
    public GameObject? rightSign;

    private static readonly WaitForSeconds waitShakeStep = new(ShakeAnimDuration);

    private Action<GameObject>? removeCopy;

    /// <summary>Shows the tick beside the panel, until the panel shows something new.</summary>
    public void ShowRightAnswer() => rightSign?.SetActive(true);

    public bool ShowingRight => rightSign != null && rightSign.ActiveSelf;

    private void HideMark() => rightSign?.SetActive(false);

    public void SetSelectedLetters(string selectedLetters, Color packColor)
    {
        StopAllRoutines();
        wrongSign?.SetActive(false);
        HideMark();
        if (container != null)
        {
            UIAnimation.DestroyAllAnimations(container);
            (container.GetComponent<CanvasGroup>() ?? container.AddComponent<CanvasGroup>()).alpha = 1f;
            container.SetActive(true);
        }
        if (backgroundImage != null)
        {
            UIAnimation.DestroyAllAnimations(backgroundImage.GameObject);
            backgroundImage.Color = packColor;
        }
        if (selectedLettersText != null)
        {
            selectedLettersText.Color = selectedLettersText.Color.WithAlpha(1f);
            selectedLettersText.Content = selectedLetters;
        }
    }

    /// <summary>Empties the panel and hides it, as at the scene's start: nothing of a previous level stays on it.</summary>
    public void Clear()
    {
        StopAllRoutines();
        wrongSign?.SetActive(false);
        HideMark();
        if (container != null)
        {
            UIAnimation.DestroyAllAnimations(container);
            (container.GetComponent<CanvasGroup>() ?? container.AddComponent<CanvasGroup>()).alpha = 0f;
        }
        if (backgroundImage != null) UIAnimation.DestroyAllAnimations(backgroundImage.GameObject);
        if (selectedLettersText != null) selectedLettersText.Content = "";
    }

    public void FadeOutBackground()
    {
        if (backgroundImage == null) return;
        var from = backgroundImage.Color;
        UIAnimation.Color(backgroundImage, from, from.WithAlpha(0f), FadeAnimDuration).Play();
    }

    public void FadeUpText()
    {
        if (selectedLettersText == null) return;
        if (!GameObject.ActiveInHierarchy)
        {
            // A hidden display (the challenge hides it) runs no animations: a copy made now would never
            // float away and go, and one would pile up for every right answer of every run.
            selectedLettersText.Color = selectedLettersText.Color.WithAlpha(0f);
            return;
        }
        var copy = CopyTextComponent();
        selectedLettersText.Color = selectedLettersText.Color.WithAlpha(0f);

        var from = copy.Color;
        var fade = UIAnimation.Color(copy, from, from.WithAlpha(0f), FadeAnimDuration);
        fade.style = UIAnimation.Style.EaseOut;
        // Each right answer makes one copy; it goes once it has floated away.
        fade.OnAnimationFinished += removeCopy ??= RemoveCopy;
        fade.Play();

        var rect = copy.RectTransform!;
        float y = rect.AnchoredPosition.Y;
        var rise = UIAnimation.PositionY(rect, y, y + FlyUpDistance, FadeAnimDuration);
        rise.style = UIAnimation.Style.EaseOut;
        rise.Play();
    }

    private static void RemoveCopy(GameObject copy) => copy.Destroy();

    /// <summary>A copy of the text label under this display's own object, at the same place on screen.</summary>
    public Text CopyTextComponent()
    {
        var source = selectedLettersText!;
        var label = source.GameObject;
        var copyObject = Scene.CreateObject(label.Name + "_copy", label.Parent);
        copyObject.Transform.CopyPlacementFrom(label.Transform);
        var copy = copyObject.AddComponent<Text>();
        copy.CopyFrom(source);
        copyObject.SetParent(GameObject, worldPositionStays: true);
        var fitter = copyObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return copy;
    }

    /// <summary>Marks the shown text as a wrong answer: the panel turns red and the cross shows, until the next text.</summary>
    public void ShowWrongAnswer()
    {
        if (backgroundImage != null)
        {
            UIAnimation.DestroyAllAnimations(backgroundImage.GameObject);
            backgroundImage.Color = WrongColor;
        }
        wrongSign?.SetActive(true);
    }

    public IEnumerator Shake()
    {
        ShakeLeft(ShakeAnimDuration);
        yield return waitShakeStep;
        ShakeRight(ShakeAnimDuration);
        yield return waitShakeStep;
        ShakeLeft(ShakeAnimDuration);
        yield return waitShakeStep;
        ShakeRight(ShakeAnimDuration);
        yield return waitShakeStep;
        if (!Scene.Clock.ReducedMotion && container?.RectTransform is { } rect) UIAnimation.PositionX(rect, 0f, ShakeAnimDuration).Play();
        yield return waitShakeStep;
        FadeOutContainer();
    }

    // With reduced motion the display stands still for the shake's time, then goes as after a shake.
    public void ShakeLeft(float animDuration)
    {
        if (!Scene.Clock.ReducedMotion && container?.RectTransform is { } rect) UIAnimation.PositionX(rect, -ShakeAmount, animDuration).Play();
    }

    public void ShakeRight(float animDuration)
    {
        if (!Scene.Clock.ReducedMotion && container?.RectTransform is { } rect) UIAnimation.PositionX(rect, ShakeAmount, animDuration).Play();
    }

    public void FadeOutContainer()
    {
        if (container != null) UIAnimation.Alpha(container, 0f, FadeAnimDuration).Play();
    }
}
