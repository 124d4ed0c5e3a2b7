/*
 * Ties the game's state to the parts of the interface that screens share. Start builds the item
 * pools and hooks the language and screen events. After that, a tap stores the chosen pack and
 * category, sets the game's mode, starts the level and asks the screen manager to show a screen.
 * The handlers for screen changes then repaint the background, points and top bar from that stored
 * selection, so it has to be set before Show is called. The lists are rebuilt from current data by
 * returning their pooled items first.
 */
using System.Globalization;
using Risultato.Engine;
using Risultato.Game.Localization;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.UIKit;

namespace Risultato.Game.Screens;

/// <summary>
/// The one interface controller: what the home screen's play buttons, a category and a level do, and the
/// parts that live outside the screens kept in step with the game: the top bar, the pack background,
/// the points counter, the hint price, the play caption and the three pooled lists.
/// </summary>
public sealed class UIController : Component, IScreenController
{
    /// <summary>
    /// Without this label RefreshPoints stops at once, so the caption under the total is not
    /// written either.
    /// </summary>
    public Text? gamePointsText;

    /// <summary>The word under the total, in agreement with it ("1 point", "2 points").</summary>
    public Text? gamePointsCaption;
    public GameObject? playButton;
    public Text? playButtonText;
    public Image? backgroundImage;
    public Sprite? mainBackgroundSprite;
    public float backgroundFadeDuration = 0.35f;
    public Template? packItemTemplate;
    public Template? categoryItemUI;
    public Transform? packListContainer;
    public Template? levelItemTemplate;
    public Transform? levelListContainer;
    public Text? coinsPerHintText;
    public GameObject? topBarBackButton;
    public Text? topBarPackText;
    public Text? topBarCategoryText;
    public Text? topBarLevelText;
    public float topBarAnimDuration = 0.35f;
    public int numLevelsTillAdSfida60 = 4;

    /// <summary>
    /// Timed challenges still to start before an interstitial is tried; it begins at 0, so the
    /// first challenge already asks for one.
    /// </summary>
    public int NumLevelsTillAdShowsSfida60 { get; private set; }

    private ObjectPool? packItemUIPool;
    private ObjectPool? categoryItemUIPool;
    private ObjectPool? levelItemUIPool;
    private PackInfo? selectedPackInfo;
    private CategoryInfo? selectedCategoryInfo;
    /// <summary>
    /// Null until the background first changes. From then on it holds the picture on top, while
    /// backgroundImage keeps the previous one underneath for the fade.
    /// </summary>
    private Image? backgroundCopy;

    /// <summary>
    /// The three callbacks are created once in Start and handed to the list items, so rebuilding a
    /// list makes no new delegates.
    /// </summary>
    private Action<PackInfo, int>? categorySelected;
    private Action<int, object?>? levelSelected;
    private Action<LevelData>? lockedLevelTapped;
    /// <summary>
    /// Set at the end of Start, so that OnDestroy does not unhook events on an object that was
    /// never started.
    /// </summary>
    private bool subscribed;

    public PackInfo? SelectedPackInfo => selectedPackInfo;
    public CategoryInfo? SelectedCategoryInfo => selectedCategoryInfo;
    public Image? BackgroundCopy => backgroundCopy;

    private IGameControl? Game => Scene.Game.Controller;
    private string L(string key) => Scene.Game.Localization.GetLocalizedValue(key);

    /// <summary>
    /// The order matters: the callbacks and pools must exist before UpdateUI, because the list
    /// methods return early without a pool and copy the callback fields into the items as they
    /// stand at that moment.
    /// </summary>
    protected override void Start()
    {
        Scene.Game.LanguageChanged += OnLanguageChanged;
        categorySelected = OnCategorySelected;
        levelSelected = OnLevelSelected;
        lockedLevelTapped = OnLockedLevelTapped;
        if (packItemTemplate != null)
            packItemUIPool = new ObjectPool(packItemTemplate, 1, ObjectPool.CreatePoolContainer(Transform, "pack_item_pool_container"));
        if (categoryItemUI != null)
            categoryItemUIPool = new ObjectPool(categoryItemUI, 1, ObjectPool.CreatePoolContainer(Transform, "category_item_pool_container"));
        if (levelItemTemplate != null)
            levelItemUIPool = new ObjectPool(levelItemTemplate, 1, ObjectPool.CreatePoolContainer(Transform, "level_item_pool_container"));

        // A level already active when this component starts supplies the selection, so that
        // UpdateUI below can fill the level list without a category having been tapped.
        var current = Game?.CurrentActiveLevel;
        if (current != null)
        {
            selectedPackInfo = current.packInfo;
            selectedCategoryInfo = current.categoryInfo;
        }
        RefreshPoints();
        if (coinsPerHintText != null && Game != null) coinsPerHintText.Content = Game.CoinCostPerHint.ToString(CultureInfo.InvariantCulture);
        UpdateUI();
        if (Game != null && Game.IsLastLevelInGameCompleted() && playButtonText != null) playButtonText.Content = L("nuovi livelli");
        Scene.Game.Screens.ScreenShowing += OnScreenShowing;
        Scene.Game.Screens.SwitchingScreens += OnSwitchingScreens;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!subscribed) return;
        Scene.Game.LanguageChanged -= OnLanguageChanged;
        Scene.Game.Screens.ScreenShowing -= OnScreenShowing;
        Scene.Game.Screens.SwitchingScreens -= OnSwitchingScreens;
    }

    /// <summary>
    /// The play caption names the level the button will start: with 7 levels completed it reads the
    /// play word and 8, the same +1 that OnMainScreenPlayClicked uses. Keep the two in step.
    /// </summary>
    public void UpdateUI()
    {
        if (playButtonText != null && Game != null)
            playButtonText.Content = Game.IsLastLevelInGameCompleted()
                ? L("nuovi livelli")
                : L("giocare") + " " + (Game.LastCompletedLevelNumber + 1).ToString(CultureInfo.InvariantCulture);
        UpdatePackListItems();
        UpdateLevelListItems();
    }

    public void UpdatePackListItems()
    {
        if (packItemUIPool == null || categoryItemUIPool == null) return;
        // Both pools are emptied before the pack data is checked, so old items are gone even when
        // there is nothing to list. The category pool is shared: each pack item receives it in
        // Setup.
        packItemUIPool.ReturnAllObjectsToPool();
        categoryItemUIPool.ReturnAllObjectsToPool();
        var packs = Game?.PackInfos;
        if (packs == null || packListContainer == null) return;
        for (int i = 0; i < packs.Count; i++)
        {
            var item = packItemUIPool.GetObject<PackItemUI>(packListContainer);
            item.Setup(packs[i], categoryItemUIPool);
            item.OnCategorySelected = categorySelected;
        }
    }

    public void UpdateLevelListItems()
    {
        if (levelItemUIPool == null) return;
        // Items go back before the selection is checked, so a missing pack or category leaves an
        // empty list and not the levels of an earlier one.
        levelItemUIPool.ReturnAllObjectsToPool();
        if (selectedPackInfo == null || selectedCategoryInfo == null || levelListContainer == null) return;
        var levels = selectedCategoryInfo.LevelDatas;
        for (int i = 0; i < levels.Count; i++)
        {
            var item = levelItemUIPool.GetObject<LevelItemUI>(levelListContainer);
            item.Setup(levels[i], selectedPackInfo.color);
            // The index is the position within the category, counted from 0, not the game-wide
            // level number; OnLevelSelected passes the index it is given to StartLevel together
            // with the pack and category.
            item.Index = i;
            item.OnListItemClicked = levelSelected;
            item.OnLockedTapped = lockedLevelTapped;
        }
    }

    /// <summary>A locked level was tapped: levels open in order, so the one before it is what opens it.</summary>
    public void OnLockedLevelTapped(LevelData level)
    {
        // For level 12 the message gets 12 and 11. Plain replacement is used instead of
        // string.Format, so a translation that lacks a placeholder or holds a stray brace still
        // shows and does not throw.
        string n = level.GameLevelNumber.ToString(CultureInfo.InvariantCulture);
        string before = (level.GameLevelNumber - 1).ToString(CultureInfo.InvariantCulture);
        Scene.Game.Notice.Show(L("livello bloccato").Replace("{0}", n, StringComparison.Ordinal).Replace("{1}", before, StringComparison.Ordinal));
    }

    /// <summary>The home screen's two buttons: false plays the next level, true starts the timed challenge.</summary>
    public void OnMainScreenPlayClicked(bool game)
    {
        var control = Game;
        if (control == null) return;
        if (game)
        {
            // The count is reset only if an advert was really shown. With the default of 4 it goes
            // to 4, drops to 3 below, and reaches 0 again in time for the fourth challenge after
            // this one. If none was shown it goes below 0, and the next challenge tries again.
            if (NumLevelsTillAdShowsSfida60 <= 0 && Scene.Game.Ads.ShowInterstitial())
                NumLevelsTillAdShowsSfida60 = numLevelsTillAdSfida60;
            NumLevelsTillAdShowsSfida60--;
            control.StartChallengeRun();
            return;
        }
        // After the last level there is no next number to start, so the button does nothing;
        // UpdateUI shows the new-levels caption in that state.
        if (control.IsLastLevelInGameCompleted()) return;
        control.StateGame = StateGame.Livelli;
        control.StartLevel(control.LastCompletedLevelNumber + 1);
        Scene.Game.Screens.Show(ScreenId.Game);
    }

    /// <summary>The home screen's daily button: today's puzzle (the game screen opens once its quizzes are made).</summary>
    public void OnMainScreenDailyClicked() => Game?.OpenDailyPuzzle();

    /// <summary>
    /// An index outside the pack's categories is ignored and leaves the selection as it was.
    /// Otherwise the selection is stored before the list is rebuilt and the level screen shown,
    /// since both the list and the top bar captions read it.
    /// </summary>
    public void OnCategorySelected(PackInfo packInfo, int categoryIndex)
    {
        if (categoryIndex < 0 || categoryIndex >= packInfo.categoryInfos.Count) return;
        selectedPackInfo = packInfo;
        selectedCategoryInfo = packInfo.categoryInfos[categoryIndex];
        SetBackground(packInfo.Background);
        UpdateLevelListItems();
        Scene.Game.Screens.Show(ScreenId.Level);
    }

    public void OnLevelSelected(int index, object? data)
    {
        var control = Game;
        if (control == null || selectedPackInfo == null || selectedCategoryInfo == null) return;
        // The mode is set and the level started before the screen switch, because
        // WriteLevelCaption reads the mode and the current level when the switch to the game
        // screen is announced.
        control.StateGame = StateGame.Livelli;
        control.StartLevel(selectedPackInfo, selectedCategoryInfo, index);
        Scene.Game.Screens.Show(ScreenId.Game);
    }

    /// <summary>Cross-fades the full-screen background to the picture (nothing happens when it already shows it).</summary>
    public void SetBackground(Sprite? sprite)
    {
        if (backgroundImage == null) return;
        // The copy, once it exists, covers the source image, so it is the one to compare with.
        // Comparing with the source would test the picture before last.
        var top = backgroundCopy ?? backgroundImage;
        if (top.Sprite == sprite) return;
        // On the first change the copy is made as a stretched child of the source, which keeps its
        // old picture and so serves as the layer being faded over.
        if (backgroundCopy == null)
        {
            var source = backgroundImage.GameObject;
            var copyObject = Scene.CreateObject(source.Name + "_copy", source);
            copyObject.RectTransform?.Stretch();
            backgroundCopy = copyObject.AddComponent<Image>();
            backgroundCopy.CopyFrom(backgroundImage);
        }
        else
        {
            // On later changes the picture on top moves down to the source first. Without this
            // step, making the copy transparent would uncover an older picture during the fade.
            backgroundImage.Sprite = backgroundCopy.Sprite;
        }
        backgroundCopy.Sprite = sprite;
        var fade = UIAnimation.Color(backgroundCopy, new Color(1, 1, 1, 0), Color.White, backgroundFadeDuration);
        fade.startOnFirstFrame = true;
        fade.Play();
    }

    public void OnScreenShowing(ScreenId screenId)
    {
        // The home screen's id is read from the screen manager and not fixed here. Home and the
        // pack list belong to no single pack, so they get the main background in place of a
        // pack's.
        if (screenId == Scene.Game.Screens.HomeScreenId || screenId == ScreenId.Pack)
        {
            SetBackground(mainBackgroundSprite);
            RefreshPoints();
        }
    }

    /// <summary>
    /// Each caption fades in when its screen is entered and out when it is left. Going from Level
    /// to Game therefore does both: pack and category fade out while the level caption fades in.
    /// </summary>
    public void OnSwitchingScreens(ScreenId fromScreenId, ScreenId toScreenId)
    {
        var home = Scene.Game.Screens.HomeScreenId;
        if (topBarBackButton != null)
        {
            // The back button changes only when home is one end of the switch; between two other
            // screens it stays visible. Touch is switched off along with the fade, since a
            // transparent button would otherwise still take taps.
            if (toScreenId == home) { Fade(topBarBackButton, 1f, 0f); SetTouchable(topBarBackButton, false); }
            else if (fromScreenId == home) { Fade(topBarBackButton, 0f, 1f); SetTouchable(topBarBackButton, true); }
        }
        if (toScreenId == ScreenId.Level)
        {
            // Texts are written before their fade-in starts, so the caption of an earlier
            // selection does not appear first.
            if (selectedPackInfo != null && topBarPackText != null) topBarPackText.Content = L(selectedPackInfo.packName);
            if (selectedCategoryInfo != null && topBarCategoryText != null) topBarCategoryText.Content = L(selectedCategoryInfo.displayName);
            FadeText(topBarPackText, 0f, 1f);
            FadeText(topBarCategoryText, 0f, 1f);
        }
        else if (fromScreenId == ScreenId.Level)
        {
            FadeText(topBarPackText, 1f, 0f);
            FadeText(topBarCategoryText, 1f, 0f);
        }
        if (toScreenId == ScreenId.Game)
        {
            WriteLevelCaption();
            FadeText(topBarLevelText, 0f, 1f);
        }
        else if (fromScreenId == ScreenId.Game)
        {
            FadeText(topBarLevelText, 1f, 0f);
        }
    }

    /// <summary>
    /// Expects the new level to be the current one already. It moves the selection to that level's
    /// pack and category, so going on from one category to the next also changes the level list and
    /// background.
    /// </summary>
    public void OnNewLevelStarted()
    {
        var current = Game?.CurrentActiveLevel;
        if (current != null)
        {
            selectedPackInfo = current.packInfo;
            selectedCategoryInfo = current.categoryInfo;
        }
        WriteLevelCaption();
        if (current != null) SetBackground(current.packInfo.Background);
        UpdateUI();
    }

    /// <summary>
    /// The pooled lists are rebuilt too, because their items were set up under the previous
    /// language. Top bar texts are rewritten in place without a fade, and only as far as a
    /// selection exists.
    /// </summary>
    public void OnLanguageChanged(string msg)
    {
        RefreshPoints();
        UpdateUI();
        if (selectedPackInfo == null) return;
        if (topBarPackText != null) topBarPackText.Content = L(selectedPackInfo.packName);
        if (selectedCategoryInfo == null) return;
        if (topBarCategoryText != null) topBarCategoryText.Content = L(selectedCategoryInfo.displayName);
        WriteLevelCaption();
    }

    public void PlayTopBarAnimation(UIAnimation anim)
    {
        anim.startOnFirstFrame = true;
        anim.style = UIAnimation.Style.EaseOut;
        anim.Play();
    }

    /// <summary>The level caption for the mode being played; left as it is in level mode without a current level.</summary>
    private void WriteLevelCaption()
    {
        var control = Game;
        if (topBarLevelText == null || control == null) return;
        // Cleared first, because only the daily mode sets a short form; a daily count left here
        // could otherwise stand in for a later level caption.
        topBarLevelText.ShortContent = "";
        if (control.StateGame == StateGame.Sfida20x60s)
        {
            topBarLevelText.Content = L("sfida");
            return;
        }
        var current = control.CurrentActiveLevel;
        if (control.StateGame == StateGame.Daily)
        {
            // The daily quizzes are numbered 1 to 5 in their own level records.
            int n = current?.levelData.GameLevelNumber ?? 1;
            // Gives the quiz number over the number of quizzes; without a current level the number
            // falls back to 1.
            string count = n.ToString(CultureInfo.InvariantCulture) + "/" + Risultato.Rulebook.DailyPuzzle.QuizCount.ToString(CultureInfo.InvariantCulture);
            topBarLevelText.Content = L("sfida del giorno") + " " + count;
            // Where the whole caption does not fit, the count alone: the screen is the daily puzzle's all the same.
            topBarLevelText.ShortContent = count;
            return;
        }
        if (current == null) return;
        topBarLevelText.Content = L("livello") + " " + current.levelData.GameLevelNumber.ToString(CultureInfo.InvariantCulture);
    }

    private void RefreshPoints()
    {
        if (gamePointsText == null || Game == null) return;
        // The total is grouped in the language's manner, for example 1,234 in English. The caption
        // is worked out from the same number so that its plural agrees.
        gamePointsText.Content = Game.GamePoints.ToString("n0", PointsCulture());
        if (gamePointsCaption == null) return;
        gamePointsCaption.Content = NumberWords.Points(Scene.Game.Localization, Game.GamePoints);
        gamePointsCaption.ShortContent = NumberWords.PointsShort(Scene.Game.Localization, Game.GamePoints);
    }

    /// <summary>
    /// Falls back to the system's current culture when the localization has no culture or fails
    /// while supplying one, so the points can still be written.
    /// </summary>
    private CultureInfo PointsCulture()
    {
        try
        {
            return Scene.Game.Localization.Culture ?? CultureInfo.CurrentCulture;
        }
        catch (Exception)
        {
            return CultureInfo.CurrentCulture;
        }
    }

    private void Fade(GameObject target, float from, float to) =>
        PlayTopBarAnimation(UIAnimation.Alpha(target, from, to, topBarAnimDuration));

    private void FadeText(Text? label, float from, float to)
    {
        if (label != null) Fade(label.GameObject, from, to);
    }

    /// <summary>
    /// A target without a Button component is left alone, so the fade still works on a plain
    /// object.
    /// </summary>
    private static void SetTouchable(GameObject target, bool on)
    {
        var button = target.GetComponent<Button>();
        if (button != null) button.Interactable = on;
    }
}
