using System.Collections;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Services;

namespace Risultato.Game.Game;

// The catalogue, its queries and the life of one level in the levels mode.
public sealed partial class GameController
{
    /// <summary>Seconds between the end of a level (or run) and its popup.</summary>
    public const float LevelCompletePopupDelay = 0.6f;

    private PopupClosedHandler? levelCompleteClosed;

    // The level whose completion was awarded last: hints, answers and back never complete it again.
    private ActiveLevel? solvedLevel;
    private bool handingOver;

    /// <summary>True from a completion until its popup opens (0.6 s): going back waits for the popup.</summary>
    public bool IsHandingOver => handingOver;

    /// <summary>Builds and numbers every category's levels and the pack index; an unusable catalogue leaves the game empty but running.</summary>
    public void CreateCategoryLevelDatas()
    {
        try
        {
            catalogue = Catalogue.Build(packInfos, Scene.Log);
        }
        catch (CatalogueException e)
        {
            Scene.Log.Error("[GameController] " + e.Message + " The game goes on without levels.");
            packInfos = new List<PackInfo>();
            catalogue = Catalogue.Build(packInfos, Scene.Log);
        }
        indexLevelForPack = catalogue.IndexLevelForPack;
    }

    // ---- queries ----

    public LevelData? GetLevelData(int packIndex, int categoryIndex, int levelIndex) =>
        catalogue.GetLevelData(packIndex, categoryIndex, levelIndex);

    public bool GetNextLevel(ActiveLevel level, out int packIndex, out int categoryIndex, out int levelIndex) =>
        catalogue.GetNextLevel(level, out packIndex, out categoryIndex, out levelIndex);

    public bool IsLevelLocked(LevelData levelData) => Catalogue.IsLevelLocked(levelData, LastCompletedLevelNumber);
    public bool IsLevelCompleted(LevelData levelData) => Catalogue.IsLevelCompleted(levelData, LastCompletedLevelNumber);
    public bool IsCategoryLocked(CategoryInfo categoryInfo) => Catalogue.IsCategoryLocked(categoryInfo, LastCompletedLevelNumber);
    public bool IsCategoryCompleted(CategoryInfo categoryInfo) => Catalogue.IsCategoryCompleted(categoryInfo, LastCompletedLevelNumber);
    public bool IsPackLocked(PackInfo packInfo) => Catalogue.IsPackLocked(packInfo, LastCompletedLevelNumber);
    public bool IsPackCompleted(PackInfo packInfo) => Catalogue.IsPackCompleted(packInfo, LastCompletedLevelNumber);
    public bool IsLastLevel(LevelData levelData) => catalogue.IsLastLevel(levelData);
    public bool IsLastLevelInGameCompleted() => catalogue.IsLastLevelInGameCompleted(LastCompletedLevelNumber);

    // ---- starting a level ----

    /// <summary>Starts the level with this game level number; nothing for a number outside the catalogue.</summary>
    public void StartLevel(int gameLevelNumber)
    {
        timer = 0;
        var level = catalogue.FindLevel(gameLevelNumber);
        if (level != null) StartLevel(level.packInfo, level.categoryInfo, level.levelData);
    }

    /// <summary>Starts level <paramref name="levelIndex"/> of the category; nothing past its end.</summary>
    public void StartLevel(PackInfo packInfo, CategoryInfo categoryInfo, int levelIndex)
    {
        if (levelIndex >= 0 && levelIndex < categoryInfo.LevelDatas.Count)
            StartLevel(packInfo, categoryInfo, categoryInfo.LevelDatas[levelIndex]);
    }

    /// <summary>Makes the active level, counts down to the next interstitial (levels mode only) and starts it.</summary>
    public void StartLevel(PackInfo packInfo, CategoryInfo categoryInfo, LevelData levelData)
    {
        var level = new ActiveLevel(packInfo, categoryInfo, levelData);
        if (stateGame == StateGame.Livelli)
        {
            if (NumLevelsTillAdShows <= 0 && Scene.Game.Ads.ShowInterstitial())
                NumLevelsTillAdShows = numLevelsTillAd;
            NumLevelsTillAdShows--;
        }
        StartLevel(level);
    }

    /// <summary>Sets up the play of the level: the wheel, the clock or the run's countdown, the hint panel.</summary>
    public void StartLevel(ActiveLevel level)
    {
        if (ReferenceEquals(level, solvedLevel)) solvedLevel = null;
        CurrentActiveLevel = level;
        // A selection cut off by leaving the screen never reached its end: its texts go with it.
        selectedLetters?.Clear();
        resultNumber?.Clear();
        if (letterWheel != null) letterWheel.Setup(level);
        else FindSolution(level); // without a wheel nobody else fetches the hints
        if (stateGame == StateGame.Livelli)
        {
            hintIndex = 0;
            containerImgCircleTimer?.SetActive(false);
            startTimer = true;
            timer = 0;
            FindWays(level);
        }
        else if (stateGame == StateGame.Daily)
        {
            // One stopwatch runs across the day's five quizzes; each quiz has its own hints.
            hintIndex = 0;
            containerImgCircleTimer?.SetActive(false);
            startTimer = true;
        }
        else
        {
            StartChallengeQuiz();
        }
        selectedHintContainer?.SetActive(false);
        Scene.Game.ScreenController.OnNewLevelStarted();
    }

    // ---- completing a level ----

    /// <summary>√(game level number) rounded, times the number tokens of the level's quiz.</summary>
    public int CalculateGamePointsAwardedForLevel(ActiveLevel level) =>
        Rules.BasePoints(level.levelData.GameLevelNumber, level.Quiz?.numbers ?? "");

    /// <summary>Awards the level (points and time bonus once, the category's coins, the preview-off bonus) and opens the popup.</summary>
    public void CompleteLevel(ActiveLevel level)
    {
        if (ReferenceEquals(level, solvedLevel)) return;
        solvedLevel = level;
        letterWheel?.StopAllWheelRoutines();
        startTimer = false;

        int previous = LastCompletedLevelNumber;
        int n = level.levelData.GameLevelNumber;
        bool alreadyCompleted = n <= previous;
        LastCompletedLevelNumber = Math.Max(previous, n);

        var award = Award.ForLevel(GamePoints, Coins, !alreadyCompleted, CalculateGamePointsAwardedForLevel(level), timer,
            !alreadyCompleted && IsCategoryCompleted(level.categoryInfo), level.categoryInfo.coinsAwarded, coinsMultiplier, BtnPreviewResult);
        GamePoints = award.PointsAfter;
        Coins = award.CoinsAfter;
        if (!alreadyCompleted) RecordLevelHistory(level, award.PointsAwarded);

        var cells = LevelCompleteCells.Of(award) with
        {
            Level = level,
            AlreadyCompleted = alreadyCompleted,
            TimerText = TimerText,
            IsLastLevel = IsLastLevel(level.levelData),
        };
        Scene.Game.SaveStore.Write();
        // What the level earned leaves now, whatever the popup does next (the player may close it at once).
        if (!alreadyCompleted)
        {
            Scene.Game.Leaderboard.AddScoreToLeaderboard(LeaderboardIds.Main, GamePoints);
            Scene.Game.Leaderboard.SubmitLevelCompletion(n, answerTokens, timer, solvedByLastHint);
        }
        ShowLevelCompletePopupAfterDelay(cells.ToCells());
    }

    private void ShowLevelCompletePopupAfterDelay(object?[] inData)
    {
        handingOver = true;
        if (GameObject.ActiveInHierarchy) StartRoutine(ShowLevelCompletePopup(inData));
        else ShowLevelCompletePopupNow(inData);
    }

    /// <summary>Waits <see cref="LevelCompletePopupDelay"/> seconds of game time, then opens the level-complete popup.</summary>
    public IEnumerator ShowLevelCompletePopup(object?[] popupInData)
    {
        yield return new WaitForSeconds(LevelCompletePopupDelay);
        ShowLevelCompletePopupNow(popupInData);
    }

    private void ShowLevelCompletePopupNow(object?[] popupInData)
    {
        handingOver = false;
        levelCompleteClosed ??= OnLevelCompletePopupClosed;
        Scene.Game.Popups.Show(PopupId.LevelComplete, popupInData, levelCompleteClosed);
    }

    /// <summary>The popup's choice: "play_next" continues, "back" goes home, a close without a usable action goes back.</summary>
    public void OnLevelCompletePopupClosed(bool cancelled, object?[]? outData)
    {
        if (outData == null || cancelled || outData.Length != 1)
        {
            // Closed with the back key: the lists and captions follow the new progress as after "back".
            Scene.Game.Screens.Back();
            Scene.Game.ScreenController.UpdateUI();
            return;
        }
        var action = PopupAction.FromOutData(outData);
        if (action == PopupAction.PlayNext)
        {
            // After a run, another run of the same pack: the server issues it like the first.
            if (stateGame == StateGame.Sfida20x60s) StartChallengeRun();
            else if (CurrentActiveLevel != null) PlayNextLevel(CurrentActiveLevel);
        }
        else if (action == PopupAction.Back)
        {
            Scene.Game.Screens.Home();
            Scene.Game.ScreenController.UpdateUI();
        }
    }

    /// <summary>Starts the level after <paramref name="level"/> in catalogue order, or goes home after the last one.</summary>
    public void PlayNextLevel(ActiveLevel level)
    {
        if (GetNextLevel(level, out int p, out int c, out int i)
            && (stateGame != StateGame.Livelli || !IsLevelLocked(packInfos[p].categoryInfos[c].LevelDatas[i])))
        {
            var pack = packInfos[p];
            StartLevel(pack, pack.categoryInfos[c], i);
            // A level never runs behind another screen: its stopwatch would count unseen.
            Scene.Game.Screens.Show(ScreenId.Game);
        }
        else
        {
            Scene.Game.Screens.Home();
            Scene.Game.ScreenController.UpdateUI();
        }
    }

    // ---- coins ----

    /// <summary>Adds coins (times the multiplier when asked); the counter is left to the caller's animation.</summary>
    public void GiveCoins(int coins, bool applyMultiplier)
    {
        Coins = Rules.AddSaturated(Coins, applyMultiplier ? (long)coins * coinsMultiplier : coins);
        Scene.Game.SaveStore.Write();
    }

    /// <summary>Adds purchased coins and shows the new amount at once.</summary>
    public void GiveCoinsIAP(int coins)
    {
        Coins = Rules.AddSaturated(Coins, coins);
        Scene.Game.Coins.SetCoinsText(Coins);
        Scene.Game.SaveStore.Write();
    }
}
