using System.Globalization;
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Save;

namespace Risultato.Game.Seams;

/// <summary>A component whose state outlives a run: it names its record and hands it over when the store writes.</summary>
public interface ISaveable
{
    string SaveId { get; }
    SaveRecord Save();
}

/// <summary>The one save file: a registry of records, read at most once per run, written on pause and shutdown.</summary>
public interface ISaveStore
{
    void Register(ISaveable saveable);

    /// <summary>The record saved under this id, or null when the file or the record is absent.</summary>
    JsonObject? GetRecord(string saveId);

    /// <summary>Writes every registered record now.</summary>
    void Write();
}

/// <summary>The coin counter on screen.</summary>
public interface ICoinCounter
{
    void SetCoinsText(int coins);
    void AnimateCoins(int fromCoinAmount, int toCoinAmount, IReadOnlyList<RectTransform> fromRects);
}

/// <summary>The interface controller's entry points that game control calls.</summary>
public interface IScreenController
{
    void UpdateUI();
    void OnNewLevelStarted();

    /// <summary>The home screen's play button (<paramref name="game"/>: straight to the next level) or its level-list button.</summary>
    void OnMainScreenPlayClicked(bool game);

    /// <summary>The home screen's daily-puzzle button.</summary>
    void OnMainScreenDailyClicked();
}

/// <summary>The celebration effect: setting Play starts one sequence.</summary>
public interface IConfetti
{
    bool Play { get; set; }
}

public interface ILocalization
{
    string GetLocalizedValue(string key);
    bool IsReady { get; }

    /// <summary>The culture of the chosen language, for number formats.</summary>
    CultureInfo Culture { get; }

    /// <summary>The player chose this language (its selector name) in the game.</summary>
    void ChooseLanguage(string selectorName);
}

public interface ILeaderboardReporter
{
    void AddScoreToLeaderboard(string leaderboardId, long score);

    /// <summary>Sends the day's counted daily result ("2026-12-24", milliseconds) to the game services; skipped when signed out.</summary>
    void SubmitDailyResult(string date, long milliseconds) { }

    /// <summary>Sends a finished timed run's points to its pack's board; skipped when signed out.</summary>
    void SubmitChallengeResult(int pack, long points) { }

    /// <summary>
    /// Sends a level completed for the first time, as played (the token texts taken, the stopwatch's seconds,
    /// whether the last hint solved it), for the server to pay; skipped when signed out.
    /// </summary>
    void SubmitLevelCompletion(int level, IReadOnlyList<string> answer, float seconds, bool hinted) { }

    /// <summary>True when a server issues the runs (signed in to one).</summary>
    bool IssuesRuns => false;

    /// <summary>Asks for a timed run of <paramref name="pack"/>; <paramref name="done"/> gets the server's, or null for a run of the game's own.</summary>
    void RequestRun(int pack, Action<ServerRun?> done) => done(null);

    /// <summary>Sends a right answer of a server's run; skipped when signed out.</summary>
    void SubmitRunAnswer(string runId, int quiz, IReadOnlyList<string> answer) { }

    /// <summary>Starts the day's puzzle on the server; <paramref name="done"/> gets its run id, or null when it is timed here only.</summary>
    void RequestDailyRun(string date, Action<string?> done) => done(null);

    /// <summary>Sends a solved quiz of a server-timed daily puzzle; <paramref name="timed"/> hears the server's time after the fifth.</summary>
    void SubmitDailyAnswer(string runId, int quiz, IReadOnlyList<string>? answer, int hints, Action<long>? timed) { }
}

/// <summary>The state of play, as the wheel, the screen manager and the first level's guide follow it.</summary>
public interface IPlayState
{
    StateGame StateGame { get; set; }
    bool StartTimer { get; }
    bool BtnPreviewResult { get; set; }
    ActiveLevel? CurrentActiveLevel { get; }

    /// <summary>A level or run has ended and its popup is about to open: going back waits for it.</summary>
    bool IsHandingOver => false;

    /// <summary>Stops every clock of play (leaving the game screen).</summary>
    void ResetTimer();

    /// <summary>The player's selection makes a complete expression: the controller judges it.</summary>
    void FindSolution(ActiveLevel level);
}

/// <summary>The player's coins, as the reward button, the shop and the popups pay and show them.</summary>
public interface ICoinPurse
{
    int Coins { get; }
    int CoinCostPerHint { get; }
    void GiveCoins(int coins, bool applyMultiplier);
    void GiveCoinsIAP(int coins);
}

/// <summary>The player's progress through the catalogue, as the lists, the boards and the home screen show it.</summary>
public interface IProgressView
{
    int GamePoints { get; }
    int LastCompletedLevelNumber { get; }
    int IndexLevelSelectSfida { get; }
    IReadOnlyList<PackInfo> PackInfos { get; }
    bool IsLastLevelInGameCompleted();
    bool IsLevelLocked(LevelData levelData);
    bool IsLevelCompleted(LevelData levelData);
    bool IsCategoryLocked(CategoryInfo categoryInfo);
    bool IsCategoryCompleted(CategoryInfo categoryInfo);
    bool IsPackLocked(PackInfo packInfo);
    bool IsPackCompleted(PackInfo packInfo);
}

/// <summary>The ways to the level just played, for the level-complete popup.</summary>
public interface ILevelWaysView
{
    /// <summary>The ways to the current level's target; null until the worker that finds them has answered.</summary>
    Risultato.Rulebook.LevelWays? CurrentLevelWays { get; }

    /// <summary>The way the player's answer took in <see cref="CurrentLevelWays"/>; -1 when unknown.</summary>
    int PlayerWayIndex { get; }

    /// <summary>True when the last hint, not the player, completed the current level.</summary>
    bool SolvedByLastHint { get; }
}

/// <summary>What the screens' buttons ask the game for.</summary>
public interface IPlayCommands
{
    void StartLevel(int gameLevelNumber);
    void StartLevel(PackInfo packInfo, CategoryInfo categoryInfo, int levelIndex);
    void PlayNextLevelSfida60();
    /// <summary>Starts a timed run of the chosen pack (the server's when it issues one) and shows the game screen once its first quiz is on.</summary>
    void StartChallengeRun();
    void OpenDailyPuzzle();
    void LevelSelectSfida();
    void ShowHint();
}

/// <summary>
/// The game controller as a whole, for the interface controller, which drives every screen from it. Everyone
/// else takes the one face they use from the game context (<see cref="GameContext.Play"/>, <see cref="GameContext.Purse"/>,
/// <see cref="GameContext.Progress"/>, <see cref="GameContext.Ways"/>, <see cref="GameContext.Commands"/>).
/// </summary>
public interface IGameControl : IPlayState, ICoinPurse, IProgressView, ILevelWaysView, IPlayCommands
{
}
