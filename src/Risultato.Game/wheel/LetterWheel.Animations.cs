using System.Collections;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.UIKit;

namespace Risultato.Game.Wheel;

// The wheel over time: slides, the operator move, hidden numbers, the help prompt, the preview switch.
public sealed partial class LetterWheel
{
    public const float SlideDuration = 0.35f;
    public const float FadeDelay = 1.5f;
    public const float HelpFirstDelay = 30f;
    public const float HelpShownTime = 10f;
    public const float HelpAwayTime = 30f;
    public static readonly Vector2 HelpRestPosition = new(450, 100);
    public static readonly Vector2 HelpShownPosition = new(-10, 100);
    /// <summary>Table key of the help prompt ("HELP" in English).</summary>
    public const string HelpKey = "help";

    public const string HelpHintsRoutineName = "HelpHints";
    public const string AnimatePositionsRoutineName = "AnimateNumbersToPositions";
    public const string OperatorRoutineName = "AnimateOperatorToPositions";
    public const string FadeRoutineName = "AnimateNumbersToFade";
    public const string ScrambleInvokeName = "Scramble";

    private static readonly WaitForSeconds waitSlide = new(SlideDuration);
    private static readonly WaitForSeconds waitFade = new(FadeDelay);
    private static readonly WaitForSeconds waitHelpFirst = new(HelpFirstDelay);
    private static readonly WaitForSeconds waitHelpShown = new(HelpShownTime);
    private static readonly WaitForSeconds waitHelpAway = new(HelpAwayTime);

    private readonly List<int> fadeChoice = new(8);

    public void AnimationPlay(RectTransform numberUI, Vector2 position)
    {
        var x = UIAnimation.PositionX(numberUI, position.X, SlideDuration);
        x.style = UIAnimation.Style.EaseOut;
        x.Play();
        var y = UIAnimation.PositionY(numberUI, position.Y, SlideDuration);
        y.style = UIAnimation.Style.EaseOut;
        y.Play();
    }

    public IEnumerator AnimateNumbersToPositions(List<Vector2> numberPositions)
    {
        isAnimatingLetters = true;
        int n = NumberCount;
        for (int i = 0; i < n && i < numberPositions.Count; i++) AnimationPlay(letterUIs[i].RectT, numberPositions[i]);
        yield return waitSlide;
        isAnimatingLetters = false;
    }

    public IEnumerator AnimateOperatorToPositions(Vector2 numberPositions, int n)
    {
        isAnimatingLetters = true;
        var token = letterUIs[n];
        if (token.letterText != null) token.letterText.Color = Color.Black;
        AnimationPlay(token.RectT, Vector2.Zero);
        if (indexOperatoreScelto >= 0 && indexOperatoreScelto < letterUIs.Count)
        {
            var previous = letterUIs[indexOperatoreScelto];
            if (previous.letterText != null) previous.letterText.Color = Color.White;
            AnimationPlay(previous.RectT, posizionOperatoreScelto);
        }
        indexOperatoreScelto = n;
        posizionOperatoreScelto = numberPositions;
        Scene.Game.Sound.Play("number-selected");
        yield return waitSlide;
        isAnimatingLetters = false;
    }

    public IEnumerator AnimateNumbersToFade(int num)
    {
        if (letterToFade) yield break;
        letterToFade = true;
        yield return waitFade;

        isAnimatingLetters = true;
        Scene.Game.Sound.Play("number-extra");
        if (Scene.Clock.ReducedMotion) AnnounceInstantChange(Math.Min(num, NumberCount) == 1 ? OneHiddenKey : TwoHiddenKey);

        // Never ask for more distinct numbers than the wheel holds: the draw below would not end.
        int n = NumberCount;
        num = Math.Min(num, n);
        fadeChoice.Clear();
        var random = Scene.Random;
        while (fadeChoice.Count < num)
        {
            int index = random.Range(0, n);
            if (fadeChoice.Contains(index)) continue;
            fadeChoice.Add(index);
            UIAnimation.Alpha(letterUIs[index].GameObject, 0f, SlideDuration).Play();
        }
        yield return waitSlide;

        for (int i = 0; i < fadeChoice.Count; i++)
        {
            int index = fadeChoice[i];
            if (index < letterUIs.Count && letterUIs[index].letterText is { } label) label.Enabled = false;
        }
        isAnimatingLetters = false;
    }

    public void NumbersToFadeIn()
    {
        for (int i = 0; i < letterUIs.Count; i++)
        {
            var token = letterUIs[i];
            StopFade(token.GameObject);
            if (token.letterText != null) token.letterText.Enabled = true;
            var group = token.GetComponent<CanvasGroup>();
            if (group != null) group.alpha = 1f;
        }
    }

    private static void StopFade(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIAnimation { type: UIAnimation.Type.Alpha } fade) fade.Stop();
    }

    public IEnumerator HelpHints()
    {
        if (txtHelpHints == null) yield break;
        var rect = txtHelpHints.RectTransform!;
        txtHelpHints.Content = "";
        rect.AnchoredPosition = HelpRestPosition;
        yield return waitHelpFirst;
        while (true)
        {
            txtHelpHints.Content = Scene.Game.Localization.GetLocalizedValue(HelpKey);
            Scene.Game.Sound.Play("help-hint");
            AnimationPlay(rect, HelpShownPosition);
            yield return waitHelpShown;
            AnimationPlay(rect, HelpRestPosition);
            yield return waitHelpAway;
        }
    }

    public void PreviewResultButton()
    {
        var game = Scene.Game.Play;
        if (game != null) game.BtnPreviewResult = !game.BtnPreviewResult;
        SetPreviewResultButton();
    }

    public const string ShuffledKey = "numeri mescolati";
    public const string OneHiddenKey = "numero nascosto";
    public const string TwoHiddenKey = "numeri nascosti";
    public const string InstantChangeInvokeName = "HideInstantChange";

    /// <summary>Seconds the line saying what changed at once stays up.</summary>
    public const float InstantChangeShownTime = 2.5f;

    private Action? hideInstantChange;

    /// <summary>Says in words what the wheel just did at once; the line goes after <see cref="InstantChangeShownTime"/>.</summary>
    private void AnnounceInstantChange(string key)
    {
        if (txtInstantChange == null) return;
        txtInstantChange.Content = Scene.Game.Localization.GetLocalizedValue(key);
        txtInstantChange.GameObject.SetActive(true);
        CancelInvoke(InstantChangeInvokeName);
        Invoke(InstantChangeInvokeName, InstantChangeShownTime, hideInstantChange ??= HideInstantChange);
    }

    private void HideInstantChange() => txtInstantChange?.GameObject.SetActive(false);

    public static readonly Color PreviewOnColor = Color.FromHex(0xC62828);
    private static readonly Color PreviewOffTextColor = Color.FromHex(0x263238);

    public void SetPreviewResultButton()
    {
        var image = btnPreview?.GetComponent<Image>();
        if (image == null) return;
        bool on = Scene.Game.Play.BtnPreviewResult;
        // On: white on red; off: dark on white (the caption keeps its contrast either way).
        image.Color = on ? PreviewOnColor : Color.White;
        if (previewCaption != null) previewCaption.Color = on ? Color.White : PreviewOffTextColor;
    }

    /// <summary>
    /// Stops every routine of the wheel (the help prompt, slides, the hiding) and leaves the wheel ready
    /// for input and placement: an animation cut short never gets to clear its own flag.
    /// The delayed reshuffle of the advanced pack is a delayed call, not a routine, and keeps its date.
    /// </summary>
    public void StopAllWheelRoutines()
    {
        StopAllRoutines();
        DropPendingRoutines();
        isAnimatingLetters = false;
    }

    /// <summary>
    /// The flag belongs to the three token animations; when none of them runs any more (stopped from
    /// outside through the component), nothing is animating whatever the flag says.
    /// </summary>
    private void HealAnimationFlag()
    {
        if (!isAnimatingLetters) return;
        if (IsRoutineRunning(AnimatePositionsRoutineName) || IsRoutineRunning(OperatorRoutineName) || IsRoutineRunning(FadeRoutineName)) return;
        isAnimatingLetters = false;
    }
}
