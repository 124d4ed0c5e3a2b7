using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;

namespace Risultato.Tests.Soak;

// The two halves of a session: the catalogue played level after level, then timed runs with a player
// who makes mistakes, changes their mind, leaves, switches language and puts the phone away.
internal sealed partial class SoakDriver
{
    /// <summary>
    /// Looked up once by FindButtons, which PlayLevels and PlayRuns call first; the other methods
    /// here rely on that.
    /// </summary>
    private GameObject? playButton, challengeButton, challengePackButton, levelsButton, hintButton, rewardButton;
    private GameObject? levelCompletePlayNext, levelCompleteBack;

    private void FindButtons()
    {
        if (playButton != null) return;
        playButton = Find("PlayButton");
        challengeButton = Find("ChallengeButton");
        challengePackButton = Find("ChallengePackButton");
        levelsButton = Find("LevelsButton");
        hintButton = Find("BtnHint");
        rewardButton = Find("BtnRewardAd");
        // These two are searched for under the popup, not the whole canvas, because the search
        // returns the first object with a matching name and another screen could have one too.
        var popup = LevelCompletePopupObject;
        levelCompletePlayNext = FindIn(popup, "BtnPlayNext");
        levelCompleteBack = FindIn(popup, "BtnBack");
    }

    private GameObject LevelCompletePopupObject
    {
        get
        {
            var all = new List<LevelCompletePopup>();
            // Inactive objects are included because the popup is normally hidden when the buttons
            // are looked up.
            Host.Scene.Find("Canvas")!.GetComponentsInChildren(all, includeInactive: true);
            return all[0].GameObject;
        }
    }

    public bool LevelCompleteShowing => Popups.IsShowing(PopupId.LevelComplete);

    /// <summary>
    /// Usable only after PlayLevels or PlayRuns has looked up the buttons, since playButton is null
    /// until then.
    /// </summary>
    public Text PlayCaption => playButton!.GetComponentInChildren<Text>()!;

    // ---------------------------------------------------------------- phase 1: the catalogue

    /// <summary>Plays the next <paramref name="count"/> levels (or up to the end of the game) from the home screen's play button.</summary>
    public void PlayLevels(int count, Action<int>? afterLevel = null)
    {
        FindButtons();
        var game = Game;
        GoHome();
        if (game.IsLastLevelInGameCompleted()) return;
        // Tapped once only: after each level, PlayOneLevel leaves through the popup's play-next
        // button, which brings up the following one.
        Tap(playButton!);
        for (int played = 0; played < count && !game.IsLastLevelInGameCompleted(); played++)
        {
            PlayOneLevel(game.LastCompletedLevelNumber + 1);
            afterLevel?.Invoke(game.LastCompletedLevelNumber);
        }
    }

    private void PlayOneLevel(int target)
    {
        var game = Game;
        for (int attempt = 0; ; attempt++)
        {
            // Gives up after 15 turns. Leaving the level, a wrong guess or a hint uses up a turn
            // just as an answer does.
            Require(attempt < 15, "level " + target + " was not completed");
            if (!WaitForWheel(0.4f)) Require(false, "the wheel never got ready for level " + target);
            // Confirms that the play button or play-next really opened the level after the last
            // completed one, before anything is dragged.
            Require(game.CurrentActiveLevel!.levelData.GameLevelNumber == target, "playing level " + game.CurrentActiveLevel.levelData.GameLevelNumber + " instead of " + target);
            // One draw picks the turn by ranges: below 0.02 leave, below 0.10 guess wrongly, then
            // hints up to 0.60 for levels 1 to 8 or 0.13 later, and otherwise answer. A draw of
            // 0.03 pauses first and then also makes a wrong guess, because the pause does not end
            // the turn.
            double r = Rng.NextDouble();
            if (r < 0.02)
            {
                // Leave the level for the home screen and come back through the play button.
                Press(Key.Escape);
                Counts.BackPresses++;
                Require(RunUntil(() => Screens.CurrentScreenId == Screens.HomeScreenId && !Screens.IsTransitioning, 2f), "back did not reach home");
                Tap(playButton!);
                continue;
            }
            if (r < 0.04) PauseAndResume();
            if (r < 0.10)
            {
                DragWrongGuess();
                Advance(0.3f);
                // Random tokens can happen to solve the quiz; a stopped timer is the sign that the
                // level is over.
                if (!game.startTimer) break;
                continue;
            }
            // A new player spends the first-run coins on hints and soon meets the "not enough coins" popup.
            if (r < (target <= 8 ? 0.6 : 0.13))
            {
                BuyHint();
                if (!game.startTimer) break;
                continue;
            }
            // PlanAnswer stores the plan that DragAnswer then drags, so it must succeed
            // immediately before it.
            Require(PlanAnswer(), "no answer the wheel can play for level " + target);
            DragAnswer(takeBack: Rng.NextDouble() < 0.15);
            if (!game.startTimer) break;
            Advance(0.3f);
        }
        // The popup opens a moment after the solving drag, so it is waited for instead of checked
        // at once.
        Require(RunUntil(() => LevelCompleteShowing, 3f), "no level-complete popup for level " + target);
        Require(game.LastCompletedLevelNumber >= target, "level " + target + " is not recorded as completed");
        Counts.LevelsCompleted++;
        Advance(0.2f + (float)Rng.NextDouble() * 1.5f);
        if (Rng.NextDouble() < 0.03) PauseAndResume();
        Tap(levelCompletePlayNext!);
        Require(RunUntil(() => !LevelCompleteShowing, 3f), "the level-complete popup did not close");
    }

    /// <summary>The hint button; too few coins opens the "not enough coins" popup, which the back key closes.</summary>
    public void BuyHint()
    {
        var game = Game;
        // Remembered so that a purchase can be recognized by the drop in coins; a tap that neither
        // costs coins nor opens the popup counts as nothing.
        int coins = game.Coins;
        Tap(hintButton!);
        Advance(0.1f);
        if (Popups.IsShowing(PopupId.NotEnoughCoins))
        {
            Counts.NotEnoughCoins++;
            Advance(0.3f + (float)Rng.NextDouble() * 0.5f);
            Press(Key.Escape);
            Counts.BackPresses++;
            Require(RunUntil(() => !Popups.AnyPopupOpen, 2f), "the not-enough-coins popup did not close");
            return;
        }
        if (game.Coins < coins)
        {
            Counts.HintsBought++;
            // The timer was running before the tap, so finding it stopped means that this hint
            // completed the level.
            if (!game.startTimer) Counts.CompletedByHints++;
        }
    }

    // ---------------------------------------------------------------- phase 2: timed runs

    /// <summary>Starts runs from the home screen's challenge button until <paramref name="runs"/> have been started.</summary>
    public void PlayRuns(int runs, int[] runSeconds, Action<int>? afterRun = null)
    {
        FindButtons();
        var game = Game;
        // Replaces the game's run durations, which are indexed by the selected challenge pack, so
        // the array needs an entry for each pack the session can switch to.
        game.timerSfide = runSeconds;
        game.SelectChallengePack(((IGameControl)game).IndexLevelSelectSfida);
        // Compares with the total since the driver was created, so a second call needs a higher
        // number to do anything. PlayRun may add chained runs to it, in which case afterRun is
        // called once for the whole chain and sees the count jump.
        while (Counts.Runs < runs)
        {
            GoHome();
            BetweenRuns();
            // The errands can end on another screen or leave something open, and the challenge
            // button can only be tapped from the home screen.
            GoHome();
            Tap(challengeButton!);
            Counts.Runs++;
            PlayRun(runs);
            afterRun?.Invoke(Counts.Runs);
        }
    }

    private void BetweenRuns()
    {
        // Each errand has its own draw, so one gap may hold several of them or, a little over half
        // the time, none.
        if (Rng.NextDouble() < 0.15) SwitchLanguage();
        if (Rng.NextDouble() < 0.25)
        {
            Tap(challengePackButton!);
            Counts.PackSwitches++;
        }
        if (Rng.NextDouble() < 0.08) ReplayLevel();
        if (Rng.NextDouble() < 0.03) WatchRewardAd();
        if (Rng.NextDouble() < 0.01) ToggleSignIn("Soak");
        if (Rng.NextDouble() < 0.05) PauseAndResume();
    }

    private void PlayRun(int runs)
    {
        var game = Game;
        int coinsAtStart = game.Coins;
        long guard = Frames + 60 * 600;
        while (true)
        {
            Require(Frames < guard, "a run did not end");
            DismissAds();
            if (LevelCompleteShowing)
            {
                Counts.RunsEnded++;
                if (game.Coins > coinsAtStart) Counts.RunsWon++;
                if (!AfterRun(runs)) return;
                coinsAtStart = game.Coins;
                continue;
            }
            if (!game.startTimer)
            {
                // Between the last tick and the popup, or left the game screen.
                if (Screens.CurrentScreenId != ScreenId.Game && !Popups.AnyPopupOpen && !AdShowing)
                {
                    Advance(0.7f);
                    if (!LevelCompleteShowing) return;
                }
                Step();
                continue;
            }
            if (!WaitForWheel(0.05f + (float)Rng.NextDouble() * 0.45f, 3f)) continue;
            double r = Rng.NextDouble();
            if (r < 0.02)
            {
                Press(Key.Escape);
                Counts.BackPresses++;
                Counts.RunsAbandoned++;
                // The game asks before a run is left: Escape again says yes.
                Advance(0.3f);
                if (Popups.IsShowing(Risultato.Game.Seams.PopupId.ConfirmLeave)) Press(Key.Escape);
                Advance(0.5f);
                // Back pressed in the run's last second: the clock does not wait for the question then, so the run
                // may end while it is asked, and its popup comes (the next turn of the loop takes it).
                if (LevelCompleteShowing && !game.startTimer)
                {
                    Counts.RunsAbandoned--;
                    continue;
                }
                Require(!game.startTimer && !LevelCompleteShowing, "going back left the run running");
                return;
            }
            if (r < 0.05) { PauseAndResume(); continue; }
            if (r < 0.15) { DragWrongGuess(); continue; }
            Require(PlanAnswer(), "no answer the wheel can play for quiz " + game.CurrentActiveLevel?.levelData.GameLevelNumber);
            DragAnswer(takeBack: Rng.NextDouble() < 0.12);
        }
    }

    /// <summary>The run's popup: play on (a new run), back to the home screen, or the back key. True when a new run started.</summary>
    private bool AfterRun(int runs)
    {
        Advance(0.3f + (float)Rng.NextDouble() * 2f);
        double r = Rng.NextDouble();
        // With runs left, a quarter play on, a quarter use the back key and half tap the back
        // button. Once the quota is reached, draws below 0.25 fall through to the back key, making
        // it half and half.
        if (r < 0.25 && Counts.Runs < runs)
        {
            Tap(levelCompletePlayNext!);
            Require(RunUntil(() => !LevelCompleteShowing, 2f), "the run's popup did not close");
            // The popup closed but no new run began, so nothing is counted and PlayRuns takes over
            // again from the home screen.
            if (!Game.startTimer) return false;
            Counts.Runs++;
            return true;
        }
        if (r < 0.5)
        {
            Press(Key.Escape);
            Counts.BackPresses++;
        }
        else Tap(levelCompleteBack!);
        Require(RunUntil(() => !LevelCompleteShowing, 2f), "the run's popup did not close");
        return false;
    }

    /// <summary>An open level chosen from the level list, played with hints and answers, then left.</summary>
    private void ReplayLevel()
    {
        var game = Game;
        Tap(levelsButton!);
        Require(RunUntil(() => Screens.CurrentScreenId == ScreenId.Pack && !Screens.IsTransitioning, 2f), "the pack screen did not open");
        if (!PickOpenLevel(out var pack, out int category, out int level)) return;
        // A row of the list does no more than this when it is tapped.
        Host.Scene.Part<UIController>()!.OnCategorySelected(pack, category);
        Require(RunUntil(() => Screens.CurrentScreenId == ScreenId.Level && !Screens.IsTransitioning, 2f), "the level screen did not open");
        Advance(0.2f);
        Host.Scene.Part<UIController>()!.OnLevelSelected(level, null);
        Counts.Replays++;
        for (int tries = 0; tries < 6; tries++)
        {
            if (!WaitForWheel(0.3f, 5f)) break;
            if (Rng.NextDouble() < 0.6) BuyHint();
            else
            {
                Require(PlanAnswer(), "no answer the wheel can play for level " + game.CurrentActiveLevel?.levelData.GameLevelNumber);
                DragAnswer(takeBack: false);
            }
            if (!game.startTimer) break;
        }
        if (!game.startTimer && RunUntil(() => LevelCompleteShowing, 2f))
        {
            Advance(0.5f);
            Tap(Rng.NextDouble() < 0.5 ? levelCompleteBack! : levelCompletePlayNext!);
        }
        GoHome();
    }

    private bool PickOpenLevel(out PackInfo pack, out int category, out int level)
    {
        var game = Game;
        var packs = game.packInfos;
        // Tries 20 random picks, skipping locked or empty categories and locked levels, then
        // settles for the first level of the first pack's first category.
        for (int tries = 0; tries < 20; tries++)
        {
            pack = packs[Rng.Next(packs.Count)];
            category = Rng.Next(pack.categoryInfos.Count);
            var info = pack.categoryInfos[category];
            if (game.IsCategoryLocked(info) || info.LevelDatas.Count == 0) continue;
            level = Rng.Next(info.LevelDatas.Count);
            if (!game.IsLevelLocked(info.LevelDatas[level])) return true;
        }
        pack = packs[0];
        category = 0;
        level = 0;
        return true;
    }

    /// <summary>The reward button, when an advert is ready: the advert runs to its end and the reward is claimed.</summary>
    private void WatchRewardAd()
    {
        var ads = Host.Scene.Part<HouseAdsService>();
        if (ads == null || ads.RewardAdState != RewardAdState.Loaded || !rewardButton!.ActiveInHierarchy) return;
        Tap(rewardButton);
        if (!AdShowing) return;
        Require(RunUntil(() => !AdShowing, 10f), "the rewarded advert did not end");
        if (RunUntil(() => Popups.IsShowing(PopupId.RewardAdGranted), 2f))
        {
            Advance(0.5f);
            var popup = Popups.ActivePopup!.GameObject;
            Tap(FindIn(popup, "BtnClaim"));
            RunUntil(() => !Popups.AnyPopupOpen, 3f);
        }
        Advance(1f);
        Counts.RewardAds++;
    }
}
