using System.Numerics;
using Risultato.Engine;

namespace Risultato.Game.Seams;

/// <summary>
/// The card a house advert is drawn on: a full-screen dim that takes every touch, a card with a
/// coloured header, an icon, a title and a line of text, a close button, and for a rewarded advert a
/// progress bar. Lifecycle: authored inactive in the overlay layer; each Show activates it with fresh
/// content, Update runs the close countdown (interstitial) or the bar (rewarded) on unscaled time, and
/// the close button or the end of the bar deactivates it and reports to the ads service.
/// </summary>
public sealed class HouseAdOverlay : Component, IUpdatable
{
    public Image? header;

    /// <summary>Squares off the header's lower corners where it meets the white of the card.</summary>
    public Image? headerBase;
    public Image? icon;
    public Text? titleText;
    public Text? bodyText;
    public Text? tagText;
    public Button? closeButton;
    public Text? closeCountdownText;
    public GameObject? closeIcon;
    public GameObject? progressContainer;
    public RectTransform? progressFill;
    public Text? progressText;
    public HouseAdContent[] interstitialContents = Array.Empty<HouseAdContent>();
    public HouseAdContent? rewardedContent;

    private static readonly string[] CountdownDigits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    private bool showing, rewarded, closable;
    private Tween shown;
    private int shownDigit = -1;
    private Action<bool>? rewardedFinished;

    public bool IsShowing => showing;
    public bool IsRewarded => rewarded;

    /// <summary>True once the close button works (an interstitial's countdown ran out, or any rewarded advert).</summary>
    public bool IsClosable => closable;

    /// <summary>The bar of a rewarded advert, 0..1.</summary>
    public float Progress => shown.Progress(Scene.Clock);

    protected override void Awake()
    {
        closeButton?.onClick.AddListener(OnCloseClicked);
    }

    public void ShowInterstitial(float closeDelay, int variant)
    {
        var contents = interstitialContents;
        var content = contents.Length > 0 ? contents[((variant % contents.Length) + contents.Length) % contents.Length] : null;
        Open(content, rewardedAd: false, closeDelay);
    }

    public void ShowRewarded(float barSeconds, Action<bool> finished)
    {
        rewardedFinished = finished;
        Open(rewardedContent, rewardedAd: true, barSeconds);
    }

    private void Open(HouseAdContent? content, bool rewardedAd, float seconds)
    {
        showing = true;
        rewarded = rewardedAd;
        shown = Tween.Start(Scene.Clock, MathF.Max(0f, seconds), unscaled: true);
        shownDigit = -1;
        closable = rewardedAd || shown.Duration <= 0f;
        if (content != null) Apply(content);
        if (tagText != null) tagText.Content = Scene.Game.Localization.GetLocalizedValue("pubblicita");
        if (progressContainer != null) progressContainer.SetActive(rewardedAd);
        if (progressText != null && rewardedAd) progressText.Content = Scene.Game.Localization.GetLocalizedValue("guarda fino alla fine");
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        Refresh();
    }

    private void Apply(HouseAdContent content)
    {
        var l10n = Scene.Game.Localization;
        if (titleText != null) titleText.Content = l10n.GetLocalizedValue(content.titleKey);
        if (bodyText != null) bodyText.Content = l10n.GetLocalizedValue(content.bodyKey);
        if (icon != null) icon.Sprite = content.icon;
        if (header != null) header.Color = content.color;
        if (headerBase != null) headerBase.Color = content.color;
    }

    void IUpdatable.Update()
    {
        if (!showing) return;
        bool over = shown.IsDone(Scene.Clock);
        if (rewarded && over)
        {
            Close(completed: true);
            return;
        }
        if (!rewarded && !closable && over) closable = true;
        Refresh();
    }

    private void Refresh()
    {
        if (rewarded)
        {
            if (progressFill != null) progressFill.AnchorMax = new Vector2(Progress, progressFill.AnchorMax.Y);
        }
        if (closeButton != null) closeButton.Interactable = closable;
        bool counting = !closable;
        if (closeIcon != null && closeIcon.ActiveSelf == counting) closeIcon.SetActive(!counting);
        if (closeCountdownText != null)
        {
            int digit = counting ? Math.Clamp((int)MathF.Ceiling(shown.Duration - shown.Elapsed(Scene.Clock)), 0, 9) : -1;
            if (digit != shownDigit)
            {
                shownDigit = digit;
                closeCountdownText.Content = digit < 0 ? "" : CountdownDigits[digit];
            }
        }
    }

    public void OnCloseClicked()
    {
        if (!showing || !closable) return;
        Close(completed: false);
    }

    private void Close(bool completed)
    {
        showing = false;
        GameObject.SetActive(false);
        var finished = rewardedFinished;
        rewardedFinished = null;
        if (rewarded) finished?.Invoke(completed);
    }
}

/// <summary>One advert card's content: header colour, icon and two localization keys.</summary>
public sealed class HouseAdContent
{
    public HouseAdContent(Color color, Sprite? icon, string titleKey, string bodyKey)
    {
        this.color = color;
        this.icon = icon;
        this.titleKey = titleKey;
        this.bodyKey = bodyKey;
    }

    public Color color;
    public Sprite? icon;
    public string titleKey;
    public string bodyKey;
}
