using System.Collections;
using System.Numerics;
using System.Globalization;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Localization;
using Risultato.Game.Seams;
using Risultato.Game.UIKit;

namespace Risultato.Game.Popups;

/// <summary>
/// The dialog that closes every finished level and every finished challenge run. Its showing fills the
/// captions from the 13 cells the game controller hands over and starts the count-up: the celebration
/// when coins were won, the points counted up over 500 ms of wall-clock time, the new total sent to the
/// leaderboard, the progress bar filled the same way, then the won coins flown into the counter. The two
/// buttons stop the count-up, set the counter straight and close with "play_next" or "back".
/// </summary>
public sealed class LevelCompletePopup : Popup, IUpdatable
{
    /// <summary>Table key of the play-next caption after the catalogue's last level ("GAME COMPLETED" in English).</summary>
    public const string GameCompletedKey = "gioco completato";
    public const float CelebrationPause = 3.5f;
    public const double CountUpMilliseconds = 500;

    public Image? backgroundImage;
    public Text? packNameText;
    public Text? levelText;
    public Text? categoryText;
    public Text? extraWordsText;
    public RectTransform? extraWordsCoinMarker;
    public Text? nextLevelButtonText;
    public Text? gamePointsText;

    /// <summary>The word under the points, in agreement with the number shown.</summary>
    public Text? gamePointsCaption;
    public Text? timerText;
    public Slider? categoryProgressSlider;
    public Image? categoryProgressBar;
    public Image? imgStageCompleted;
    public Image? imgChallengeWon;
    public RectTransform? categoryCoinPrizeIcon;

    /// <summary>"1 of N ways" (or how the level was solved) and the button that lists the ways.</summary>
    public Text? waysText;
    public Button? seeWaysButton;

    /// <summary>The popup's own rectangle, and the parts above and below the progress block.</summary>
    public RectTransform? frame;
    public RectTransform[] upperParts = Array.Empty<RectTransform>();
    public RectTransform[] lowerParts = Array.Empty<RectTransform>();

    /// <summary>How much lower the card is for a replayed level, whose progress block is hidden, canvas units.</summary>
    public float replayShrink = 240f;

    /// <summary>The leaderboard the new points total goes to.</summary>

    public Routine? animationEnumerator;
    private readonly List<RectTransform> coinSources = new();
    private int shownPoints = int.MinValue;
    private bool waitingForWays;
    private Vector2[]? upperBase, lowerBase;
    private Vector2 frameBase;
    private int waysTarget;

    public LevelCompletePopup() { popupId = PopupId.LevelComplete; }

    public override void OnShowing(object?[]? inData)
    {
        bool challenge = Scene.Game.Play.StateGame == StateGame.Sfida20x60s;
        var cells = LevelCompleteCells.FromCells(inData, challenge);
        var level = cells.Level;
        bool alreadyCompleted = cells.AlreadyCompleted;
        var l10n = Scene.Game.Localization;
        shownPoints = int.MinValue;

        // 1. The pack.
        if (level != null)
        {
            if (backgroundImage != null) backgroundImage.Sprite = level.packInfo.Background;
            if (packNameText != null) packNameText.Content = l10n.GetLocalizedValue(level.packInfo.packName);
        }
        // A replayed level wins no prize: its coin would stand alone in the empty progress row.
        SetActive(categoryCoinPrizeIcon, !alreadyCompleted);
        CloseUp(alreadyCompleted);

        int gameLevelNumber = level?.levelData.GameLevelNumber ?? 0;
        if (!challenge)
        {
            // 2. Level mode.
            SetText(levelText, l10n.GetLocalizedValue("livello") + " " + Number(gameLevelNumber) + " " + l10n.GetLocalizedValue("completato"));
            SetPoints(cells.PointsBefore);
            string timer = cells.TimerText;
            SetText(timerText, alreadyCompleted ? timer : timer + " +" + Number(cells.TimeBonus) + " " + NumberWords.Points(l10n, cells.TimeBonus));
            SetText(nextLevelButtonText, cells.IsLastLevel ? l10n.GetLocalizedValue(GameCompletedKey) : l10n.GetLocalizedValue("giocare") + " " + Number(gameLevelNumber + 1));
            SetActive(extraWordsCoinMarker, true);
            SetActive(imgStageCompleted, cells.PrizeCoins > 0);
            SetActive(imgChallengeWon, false);
        }
        else
        {
            // 3. Challenge mode: the total from before the run, counted up from there as in level mode (a
            // celebration-long "0 points" read as a lost run). A run won before its clock ran out says by how much.
            string sfida = l10n.GetLocalizedValue("sfida");
            SetText(levelText, sfida);
            SetText(nextLevelButtonText, sfida);
            SetPoints(cells.PointsBefore);
            bool early = cells.QuizzesNeeded > 0 && cells.QuizzesSolved >= cells.QuizzesNeeded
                && int.TryParse(cells.TimerText, NumberStyles.None, CultureInfo.InvariantCulture, out int left) && left > 0;
            // A run the server did not issue counts on this computer only: the popup says so instead.
            SetText(timerText, cells.LocalOnly ? l10n.GetLocalizedValue("sfida solo locale")
                : early ? string.Format(l10n.Culture, l10n.GetLocalizedValue("tempo avanzato"), cells.TimerText) : "");
            SetActive(imgStageCompleted, false);
            SetActive(imgChallengeWon, cells.PrizeCoins > 0);
        }

        ShowWays(challenge ? null : level);

        // 4. The progress line.
        float from, to;
        if (alreadyCompleted)
        {
            SetActive(categoryText, false);
            SetActive(extraWordsText, false);
            SetActive(categoryProgressSlider, false);
            from = 0f;
            to = 0f;
        }
        else
        {
            SetActive(categoryText, true);
            SetActive(categoryProgressSlider, true);
            if (!challenge)
            {
                int bonus = cells.PreviewBonus;
                SetActive(extraWordsText, bonus > 0);
                int c = level?.levelData.CategoryLevelNumber ?? 0;
                int n = level?.categoryInfo.LevelDatas.Count ?? 0;
                string category = level != null ? l10n.GetLocalizedValue(level.categoryInfo.displayName) : "";
                SetText(categoryText, category + " (" + Number(c) + " / " + Number(n) + ")");
                SetText(extraWordsText, l10n.GetLocalizedValue("bonus anteprima off").Replace("{0}", Number(bonus), StringComparison.Ordinal));
                from = n > 0 ? Rules.ProgressMapping((c - 1) / (float)n) : Rules.ProgressMapping(0f);
                to = n > 0 ? Rules.ProgressMapping(c / (float)n) : Rules.ProgressMapping(0f);
            }
            else
            {
                SetActive(extraWordsText, false);
                int solved = cells.QuizzesSolved, needed = cells.QuizzesNeeded;
                SetText(categoryText, "Quiz (" + Number(solved) + " / " + Number(needed) + ")");
                from = Rules.ProgressMapping(0f);
                to = Rules.ProgressMapping(needed != 0 ? solved / (float)needed : 0f);
            }
            if (categoryProgressSlider != null) categoryProgressSlider.Value = from;
            if (categoryProgressBar != null && level != null) categoryProgressBar.Color = level.packInfo.color;
        }

        // 5. The count-up (no bonus coins in the challenge: its cells 7 and 8 are the quiz counts).
        StopCountUp();
        animationEnumerator = StartRoutine(AnimateLevelComplete(cells.PointsBefore, cells.PointsAwarded, from, to,
            cells.PrizeCoins, cells.CoinsBeforePrize, cells.CoinsAfterPrize, cells.PreviewBonus, cells.CoinsBeforeBonus, cells.CoinsAfterBonus));
    }

    private IEnumerator AnimateLevelComplete(int oldPoints, int awardedPoints, float fromProgress, float toProgress,
        int prizeCoins, int prizeFrom, int prizeTo, int bonusCoins, int bonusFrom, int bonusTo)
    {
        if (prizeCoins >= 1)
        {
            Scene.Game.Confetti.Play = true;
            Scene.Game.Sound.Play("firework");
            yield return new WaitForSeconds(CelebrationPause);
        }
        yield return new WaitForSeconds(animationTime + 0.25f);

        double end = UIUtils.SystemTimeInMilliseconds(this) + CountUpMilliseconds;
        while (true)
        {
            double now = UIUtils.SystemTimeInMilliseconds(this);
            if (now >= end)
            {
                SetPoints(oldPoints + awardedPoints);
                break;
            }
            SetPoints(Rules.CountUp(oldPoints, awardedPoints, Fraction(end, now)));
            yield return null;
        }

        end = UIUtils.SystemTimeInMilliseconds(this) + CountUpMilliseconds;
        while (true)
        {
            double now = UIUtils.SystemTimeInMilliseconds(this);
            if (now >= end)
            {
                if (categoryProgressSlider != null) categoryProgressSlider.Value = toProgress;
                break;
            }
            if (categoryProgressSlider != null)
                categoryProgressSlider.Value = fromProgress + (toProgress - fromProgress) * Fraction(end, now);
            yield return null;
        }

        if (prizeCoins >= 1 && categoryCoinPrizeIcon != null)
        {
            Scene.Game.Coins.AnimateCoins(prizeFrom, prizeTo, Repeat(categoryCoinPrizeIcon, prizeCoins));
            categoryCoinPrizeIcon.GameObject.SetActive(false);
        }

        yield return new WaitForSeconds(0.5f);

        if (bonusCoins >= 1 && extraWordsCoinMarker != null)
        {
            Scene.Game.Coins.AnimateCoins(bonusFrom, bonusTo, Repeat(extraWordsCoinMarker, bonusCoins));
            extraWordsCoinMarker.GameObject.SetActive(false);
        }

        animationEnumerator = null;
    }

    /// <summary>
    /// The ways line of a level: "1 of N ways" when the player found one of several, "The only way" when
    /// there is one, "Solved by the last hint" when the hints gave it away. The worker that counts them
    /// may still be busy when the popup opens: then the line stays empty and fills in when they arrive.
    /// </summary>
    private void ShowWays(ActiveLevel? level)
    {
        waitingForWays = false;
        SetActive(seeWaysButton, false);
        SetText(waysText, "");
        if (waysText != null) waysText.ShortContent = "";
        var game = Scene.Game.Ways;
        if (level == null) return;
        waysTarget = level.Quiz?.risultato ?? 0;
        var l10n = Scene.Game.Localization;
        var ways = game.CurrentLevelWays;
        if (game.SolvedByLastHint)
        {
            SetText(waysText, l10n.GetLocalizedValue("risolto con aiuto"));
            if (waysText != null) waysText.ShortContent = l10n.GetLocalizedValue("risolto con aiuto" + LocalizedText.ShortSuffix);
        }
        if (ways == null)
        {
            waitingForWays = true;
            return;
        }
        if (!game.SolvedByLastHint)
        {
            SetText(waysText, ways.Count <= 1
                ? l10n.GetLocalizedValue("unico modo")
                : string.Format(l10n.Culture, l10n.GetLocalizedValue("uno di n modi"), ways.Count));
            if (waysText != null && ways.Count > 1)
                waysText.ShortContent = string.Format(l10n.Culture, l10n.GetLocalizedValue("uno di n modi" + LocalizedText.ShortSuffix), ways.Count);
        }
        // The list is offered after the hints too: there is nothing of the player's to mark then.
        SetActive(seeWaysButton, ways.Count > 0);
    }

    /// <summary>Moves the parts above the progress block down and those below it up by half of <see cref="replayShrink"/> each, and lowers the card to match; or puts them back.</summary>
    private void CloseUp(bool replay)
    {
        if (frame == null) return;
        if (upperBase == null || lowerBase == null)
        {
            frameBase = frame.SizeDelta;
            upperBase = new Vector2[upperParts.Length];
            for (int i = 0; i < upperParts.Length; i++) upperBase[i] = upperParts[i].AnchoredPosition;
            lowerBase = new Vector2[lowerParts.Length];
            for (int i = 0; i < lowerParts.Length; i++) lowerBase[i] = lowerParts[i].AnchoredPosition;
        }
        float d = replay ? replayShrink / 2f : 0f;
        frame.SizeDelta = new Vector2(frameBase.X, frameBase.Y - 2f * d);
        for (int i = 0; i < upperParts.Length; i++) upperParts[i].AnchoredPosition = upperBase[i] - new Vector2(0, d);
        for (int i = 0; i < lowerParts.Length; i++) lowerParts[i].AnchoredPosition = lowerBase[i] + new Vector2(0, d);
    }

    void IUpdatable.Update()
    {
        if (!waitingForWays) return;
        if (Scene.Game.Ways.CurrentLevelWays != null) ShowWays(Scene.Game.Play.CurrentActiveLevel);
    }

    /// <summary>The "See all ways" button: the list over this popup, the player's way marked.</summary>
    public void OnSeeWaysClicked()
    {
        var game = Scene.Game.Ways;
        var ways = game.CurrentLevelWays;
        if (ways == null) return;
        Scene.Game.Popups.Show(PopupId.Ways, new object?[] { waysTarget, ways.Expressions, game.PlayerWayIndex, ways.Truncating });
    }

    private static float Fraction(double end, double now) =>
        Math.Clamp((float)(1.0 - (end - now) / CountUpMilliseconds), 0f, 1f);

    private List<RectTransform> Repeat(RectTransform source, int count)
    {
        coinSources.Clear();
        for (int i = 0; i < count; i++) coinSources.Add(source);
        return coinSources;
    }

    public void OnPlayNextClicked() => Close(PopupAction.PlayNext);

    public void OnBackClicked() => Close(PopupAction.Back);

    private void Close(PopupAction action)
    {
        StopCountUp();
        Scene.Game.Coins.SetCoinsText(Scene.Game.Purse.Coins);
        Hide(false, action.ToOutData());
    }

    public override void OnHidden()
    {
        // Closed by the back key mid-count: the coins are already the controller's, so show them.
        if (animationEnumerator != null) Scene.Game.Coins.SetCoinsText(Scene.Game.Purse.Coins);
        StopCountUp();
    }

    private void StopCountUp()
    {
        if (animationEnumerator != null) StopRoutine(animationEnumerator);
        animationEnumerator = null;
    }

    // The points label changes only when the number does, so the count-up formats once per new value.
    private void SetPoints(int points)
    {
        if (gamePointsText == null || points == shownPoints) return;
        shownPoints = points;
        gamePointsText.Content = points.ToString("n0", Scene.Game.Localization.Culture);
        if (gamePointsCaption != null) gamePointsCaption.Content = NumberWords.Points(Scene.Game.Localization, points);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? label, string value)
    {
        if (label != null) label.Content = value;
    }

    private static void SetActive(Component? c, bool on)
    {
        if (c != null && c.GameObject.ActiveSelf != on) c.GameObject.SetActive(on);
    }
}
