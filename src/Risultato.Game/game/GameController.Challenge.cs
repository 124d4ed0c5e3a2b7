using System.Globalization;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Services;
using Risultato.Rulebook;

namespace Risultato.Game.Game;

// The timed challenge (quizzes drawn from one pack against a countdown) and the level stopwatch,
// which share the wheel's timer label.
public sealed partial class GameController
{
    public const string CountDownSfidaName = "CountDownSfida";

    private Action? countDownSfidaCall;
    private readonly List<int> runQuizzes = new(Rules.QuizzesPerRun);
    private int runQuizIndex;
    /// <summary>The run the server issued, or null for a run of the game's own.</summary>
    private string? runId;
    private int runRequest;
    private readonly char[] stopwatchBuffer = new char[64];
    private string stopwatchText = "";

    /// <summary>The challenge's pack selector: the next pack, back to the first after the last.</summary>
    public void LevelSelectSfida()
    {
        indexLevelSelectSfida++;
        if (indexLevelSelectSfida > packInfos.Count - 1) indexLevelSelectSfida = 0;
        ForgetRunQuizzes();
        RefreshChallengeCaptions();
    }

    /// <summary>Chooses the challenge's pack directly (a pack index outside the list is ignored) and refreshes the captions.</summary>
    public void SelectChallengePack(int packIndex)
    {
        if (packIndex < 0 || packIndex >= packInfos.Count) return;
        indexLevelSelectSfida = packIndex;
        ForgetRunQuizzes();
        RefreshChallengeCaptions();
    }

    /// <summary>Another pack chosen: the quizzes drawn for the last one are not this one's.</summary>
    private void ForgetRunQuizzes()
    {
        runQuizzes.Clear();
        runQuizIndex = 0;
        runId = null;
    }

    /// <summary>The language changed: the two challenge captions are written again.</summary>
    public void OnLanguageChanged(string msg)
    {
        RefreshChallengeCaptions();
    }

    private void RefreshChallengeCaptions()
    {
        var l10n = Scene.Game.Localization;
        if (txtBtnSfida != null)
        {
            int seconds = ChallengeSeconds;
            txtBtnSfida.Content = l10n.GetLocalizedValue("sfida") + " 20x" + seconds.ToString(CultureInfo.InvariantCulture) + "s";
        }
        if (txtBtnSelectLevelSfida != null && indexLevelSelectSfida >= 0 && indexLevelSelectSfida < packInfos.Count)
            // The five languages write capitals as the invariant culture does; a culture's own casing would
            // have the runtime build ICU's collator for it first (milliseconds and memory at start).
            txtBtnSelectLevelSfida.Content = l10n.GetLocalizedValue(packInfos[indexLevelSelectSfida].packName).ToUpperInvariant();
    }

    /// <summary>Run length of the chosen pack (0 when the authored list is too short).</summary>
    private int ChallengeSeconds =>
        indexLevelSelectSfida >= 0 && indexLevelSelectSfida < timerSfide.Length ? timerSfide[indexLevelSelectSfida] : 0;

    /// <summary>
    /// Starts a timed run of the chosen pack. Signed in to a server, the server issues the run (asked on the
    /// services' worker; the screen opens once it answers) and the game plays exactly its quizzes; otherwise, or
    /// when the server cannot give one, the run's quizzes are drawn here and it counts on this computer only.
    /// </summary>
    public void StartChallengeRun()
    {
        stateGame = StateGame.Sfida20x60s;
        int request = ++runRequest;
        runId = null;
        runQuizzes.Clear();
        runQuizIndex = 0;
        Scene.Game.Leaderboard.RequestRun(indexLevelSelectSfida, run => OnRunIssued(request, run));
    }

    private void OnRunIssued(int request, ServerRun? run)
    {
        // A later run asked for, another mode chosen, or a run already on: this answer is too late.
        if (request != runRequest || stateGame != StateGame.Sfida20x60s || startTimer) return;
        if (run != null && IsRunOfChosenPack(run))
        {
            runId = run.RunId;
            runQuizzes.AddRange(run.Quizzes);
        }
        else
        {
            if (run != null) Scene.Log.Warning("[Challenge] the server's run is not of this pack's levels; playing one of the game's own");
            DrawLocalRun();
        }
        PlayNextLevelSfida60();
        Scene.Game.Screens.Show(ScreenId.Game);
    }

    private bool IsRunOfChosenPack(ServerRun run)
    {
        var (first, last) = ChosenPackRange();
        if (run.Quizzes.Count == 0 || string.IsNullOrEmpty(run.RunId)) return false;
        foreach (int q in run.Quizzes)
            if (q < first || q > last) return false;
        return true;
    }

    private (int first, int last) ChosenPackRange()
    {
        if (indexLevelSelectSfida < 0 || indexLevelSelectSfida >= packInfos.Count) return (0, -1);
        string pack = packInfos[indexLevelSelectSfida].packName;
        indexLevelForPack.TryGetValue(pack + Catalogue.FirstSuffix, out int first);
        indexLevelForPack.TryGetValue(pack + Catalogue.LastSuffix, out int last);
        return (first, last);
    }

    /// <summary>The run's quizzes drawn here, as the server draws them, from a seed of the game's own.</summary>
    private void DrawLocalRun()
    {
        var (first, last) = ChosenPackRange();
        ulong seed = ((ulong)(uint)Scene.Random.Range(0, int.MaxValue) << 32) | (uint)Scene.Random.Range(0, int.MaxValue);
        runQuizzes.Clear();
        runQuizzes.AddRange(RunRules.Draw(seed, first, last));
        runQuizIndex = 0;
    }

    /// <summary>Starts the run's next quiz (the quizzes of a run started without <see cref="StartChallengeRun"/> are drawn here).</summary>
    public void PlayNextLevelSfida60()
    {
        if (indexLevelSelectSfida < 0 || indexLevelSelectSfida >= packInfos.Count) return;
        if (runQuizzes.Count == 0) DrawLocalRun();
        if (runQuizzes.Count == 0) return;
        int n = runQuizzes[runQuizIndex % runQuizzes.Count];
        runQuizIndex++;
        Scene.Log.Info("run quiz " + runQuizIndex + ": level " + n + (runId != null ? " (the server's run)" : ""));
        StartLevel(n);
    }

    /// <summary>A right answer of the run: the server's run hears it at once, in the background.</summary>
    private void ReportRunAnswer()
    {
        if (runId != null && CurrentActiveLevel is { } level)
            Scene.Game.Leaderboard.SubmitRunAnswer(runId, level.levelData.GameLevelNumber, selectionTexts);
    }

    /// <summary>The challenge branch of a quiz start: the first quiz of a run starts the countdown; every quiz counts.</summary>
    private void StartChallengeQuiz()
    {
        if (!startTimer)
        {
            containerImgCircleTimer?.SetActive(true);
            countDownTimerSfida = ChallengeSeconds;
            startTimer = true;
            CountDownSfida();
            SetTimerLabel(ChallengeSecondsText(ChallengeSeconds));
        }
        quizWinSfida++;
        if (txtSfida60 != null)
            txtSfida60.Content = string.Format(CultureInfo.InvariantCulture, "Quiz {0}/{1}", quizWinSfida, Rules.QuizzesPerRun);
    }

    /// <summary>One second of the run: shows the seconds left and fills the gauge; the tick after 0 ends the run.</summary>
    public void CountDownSfida()
    {
        Scene.Log.Debug("QUI SFIDA TIMER");
        // After the run's first second, an advert covering the game, or the question whether to leave the run,
        // holds the countdown until it closes.
        if ((Scene.Game.Ads.IsShowingAd || Scene.Game.Popups.IsShowing(PopupId.ConfirmLeave)) && countDownTimerSfida >= 0 && countDownTimerSfida < ChallengeSeconds)
        {
            if (GameObject.ActiveInHierarchy) Invoke(CountDownSfidaName, 1f, countDownSfidaCall ??= CountDownSfida);
            return;
        }
        if (countDownTimerSfida < 0)
        {
            var level = CurrentActiveLevel;
            if (level != null) CompleteLevelSfida60(level);
            ResetTimer();
            return;
        }
        SetTimerLabel(ChallengeSecondsText(countDownTimerSfida));
        int total = ChallengeSeconds;
        if (imgCircleTimer != null && total > 0)
            imgCircleTimer.FillAmount = (total - countDownTimerSfida) / (float)total;
        countDownTimerSfida--;
        if (GameObject.ActiveInHierarchy)
            Invoke(CountDownSfidaName, 1f, countDownSfidaCall ??= CountDownSfida);
    }

    /// <summary>
    /// The run's last right answer (the 20th): the run is won and ends at once, with the seconds left on the
    /// label, rather than making the player wait out the clock. Its pay is the same as a run that ends on time
    /// with 20 solved: 20 quizzes' worth of points and the coin prize.
    /// </summary>
    private void WinChallenge()
    {
        quizWinSfida++;
        if (txtSfida60 != null)
            txtSfida60.Content = string.Format(CultureInfo.InvariantCulture, "Quiz {0}/{1}", quizWinSfida, Rules.QuizzesPerRun);
        if (!IsDestroyed) CancelInvoke(CountDownSfidaName);
        var level = CurrentActiveLevel;
        if (level != null) CompleteLevelSfida60(level);
        ResetTimer();
    }

    /// <summary>Ends a run: points for every quiz solved, the coin prize for a full run, then the popup.</summary>
    public void CompleteLevelSfida60(ActiveLevel level)
    {
        var award = Award.ForRun(GamePoints, Coins, indexLevelSelectSfida, quizWinSfida, coinsMultiplier);
        int points = award.PointsAwarded;
        GamePoints = award.PointsAfter;
        Coins = award.CoinsAfter;
        var cells = LevelCompleteCells.Of(award) with
        {
            Challenge = true,
            Level = level,
            QuizzesSolved = quizWinSfida,
            QuizzesNeeded = Rules.QuizzesPerRun,
            TimerText = TimerText,
            // Signed in to a server that did not issue this run: it is on no board but this computer's.
            LocalOnly = runId == null && Scene.Game.Leaderboard.IssuesRuns,
        };
        RecordRunHistory(points);
        Scene.Game.SaveStore.Write();
        if (points > 0)
        {
            Scene.Game.Leaderboard.AddScoreToLeaderboard(LeaderboardIds.Main, GamePoints);
            Scene.Game.Leaderboard.SubmitChallengeResult(indexLevelSelectSfida, points);
        }
        ShowLevelCompletePopupAfterDelay(cells.ToCells());
    }

    /// <summary>Stops every clock of play: the stopwatch, the run's countdown and the wheel's routines. The mode stays.</summary>
    public void ResetTimer()
    {
        startTimer = false;
        letterWheel?.StopAllWheelRoutines();
        countDownTimerSfida = 0;
        timer = 0;
        quizWinSfida = -1;
        runId = null;
        runQuizzes.Clear();
        runQuizIndex = 0;
        StopDaily();
        if (!IsDestroyed) CancelInvoke(CountDownSfidaName);
    }

    /// <summary>Writes the level stopwatch, after the localized "tempo", to the wheel's timer label.</summary>
    public void UpdateTimer()
    {
        Scene.Log.Debug("QUI LIVELLO TIMER");
        var label = letterWheel?.txtTimer;
        if (label == null) return;
        string word = Scene.Game.Localization.GetLocalizedValue("tempo");
        Span<char> buffer = stopwatchBuffer;
        int n = 0;
        if (word.Length < buffer.Length - TimeText.MaxLength)
        {
            word.AsSpan().CopyTo(buffer);
            n = word.Length;
        }
        n += TimeText.Write(TimeText.SecondsToMilliseconds(timer), buffer[n..]);
        // Most frames end inside the same hundredth; only a changed text becomes a new string.
        var current = buffer[..n];
        if (!current.SequenceEqual(stopwatchText.AsSpan()))
            stopwatchText = new string(current);
        if (!ReferenceEquals(label.Content, stopwatchText)) label.Content = stopwatchText;
    }

    /// <summary>The current text of the wheel's timer label, or empty without one.</summary>
    private string TimerText => letterWheel?.txtTimer?.Content ?? "";

    private void SetTimerLabel(string text)
    {
        var label = letterWheel?.txtTimer;
        if (label != null) label.Content = text;
    }

    // The countdown shows whole seconds; runs are at most a few minutes, so their texts are cached.
    private static readonly string[] secondsTexts = BuildSecondsTexts();

    private static string[] BuildSecondsTexts()
    {
        var texts = new string[601];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    private static string ChallengeSecondsText(int seconds) =>
        seconds >= 0 && seconds < secondsTexts.Length ? secondsTexts[seconds] : seconds.ToString(CultureInfo.InvariantCulture);
}
