using System.Collections;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.UIKit;

namespace Risultato.Game.Screens;

/// <summary>
/// One level tile of the level screen: "Livello n", a lock or a play mark, and the preview laid out for
/// the quiz's length. The next level to play runs the row's own animations named
/// <see cref="currentLevelAnimationId"/>; every other row has them stopped and its scale back at 1.
/// A tap on a locked tile rattles its lock (it stands still with reduced motion) and hands the level to
/// <see cref="OnLockedTapped"/>, which tells the player what opens it.
/// </summary>
public sealed class LevelItemUI : ClickableListItem, IPointerClickHandler
{
    public const float RattleDegrees = 14f;
    public const float RattleStepSeconds = 0.06f;

    private static readonly WaitForSeconds rattleStep = new(RattleStepSeconds);
    private static readonly float[] RattleAngles = { RattleDegrees, -RattleDegrees, RattleDegrees * 0.6f, -RattleDegrees * 0.6f };

    public bool initialized;
    public float defaultRadius;
    public int defaultFontSize;
    public float defaultYPos;
    public Text? displayNameText;
    public GameObject? lockedIndicator;
    public GameObject? playIndicator;

    /// <summary>A small tick shown on the levels already completed, so they read apart from the next one.</summary>
    public GameObject? completedIndicator;
    public LevelPreviewText? levelPreview;
    public string currentLevelAnimationId = "";
    public List<LevelPreviewSetting> letterPreviewSettings = new();
    public List<Graphic> coloredGraphics = new();

    /// <summary>A tap on the tile while its level is locked (pooled rows keep it until it is set again).</summary>
    public Action<LevelData>? OnLockedTapped { get; set; }

    private LevelData? shownLevel;
    private bool shownLocked;

    public bool IsLocked => shownLocked;

    public void Setup(LevelData levelData, Color packColor)
    {
        if (!initialized && levelPreview != null)
        {
            initialized = true;
            defaultRadius = levelPreview.radius;
            defaultFontSize = levelPreview.FontSize;
            defaultYPos = levelPreview.RectTransform!.AnchoredPosition.Y;
        }
        var game = Scene.Game.Progress;
        bool locked = game != null && game.IsLevelLocked(levelData);
        shownLevel = levelData;
        shownLocked = locked;
        StopAllRoutines();
        if (lockedIndicator != null)
        {
            UIAnimation.DestroyAllAnimations(lockedIndicator);
            lockedIndicator.Transform.LocalRotationZ = 0f;
        }
        Show(lockedIndicator, locked);
        Show(playIndicator, !locked);
        if (levelPreview != null) levelPreview.GameObject.SetActive(!locked);
        var button = UIButton;
        if (button != null) button.Interactable = !locked;
        if (displayNameText != null)
        {
            string number = levelData.GameLevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
            displayNameText.Content = Scene.Game.Localization.GetLocalizedValue("livello") + " " + number;
            // At the larger text sizes a tile has room for the number only; it reads on its own in the grid.
            displayNameText.ShortContent = number;
        }
        if (levelPreview != null)
        {
            levelPreview.Content = "";
            int n = levelData.OwnQuiz?.numbers.Length ?? 0;
            var setting = FindSetting(n);
            levelPreview.radius = setting?.radius ?? defaultRadius;
            levelPreview.FontSize = setting?.fontSize ?? defaultFontSize;
            var rt = levelPreview.RectTransform!;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, setting?.yPos ?? defaultYPos);
        }
        Tint(coloredGraphics, packColor);
        int last = game?.LastCompletedLevelNumber ?? 0;
        Show(completedIndicator, !locked && levelData.GameLevelNumber <= last);
        if (!locked && levelData.GameLevelNumber > last)
        {
            UIAnimation.PlayAllById(GameObject, currentLevelAnimationId);
        }
        else
        {
            UIAnimation.StopAllById(GameObject, currentLevelAnimationId);
            Transform.LocalScale = Vector3.One;
        }
    }

    // The button takes the taps of an open level; a locked one is not interactable, so its taps come here.
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (!shownLocked || shownLevel == null) return;
        if (!Scene.Clock.ReducedMotion && lockedIndicator != null && lockedIndicator.ActiveInHierarchy) StartRoutine(Rattle());
        OnLockedTapped?.Invoke(shownLevel);
    }

    private IEnumerator Rattle()
    {
        var lockTransform = lockedIndicator!.Transform;
        var angles = RattleAngles;
        for (int i = 0; i < angles.Length; i++)
        {
            UIAnimation.RotationZ(lockTransform, angles[i], RattleStepSeconds).Play();
            yield return rattleStep;
        }
        UIAnimation.RotationZ(lockTransform, 0f, RattleStepSeconds).Play();
    }

    private LevelPreviewSetting? FindSetting(int letterCount)
    {
        for (int i = 0; i < letterPreviewSettings.Count; i++)
            if (letterPreviewSettings[i].letterCount == letterCount) return letterPreviewSettings[i];
        return null;
    }
}
