/*
 * Implements the game's seam interfaces with objects that do no real work: a call is added to a
 * public list, raises a counter or sets a property, and the test reads that afterwards. Queries
 * give fixed answers, such as no popup open or no saved record, except where a call has left state
 * to report, like the current screen or the sound switches. Lists keep the order of the calls and
 * nothing here clears them, so a test sees what has gathered since the recorder was made. The
 * classes share no state with one another.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Tests;

// The tests' stand-ins for parts of the game's context: an in-memory save store, and recorders that remember the
// calls that matter to tests.

public sealed class RecordingScreenManager : IScreenManager
{
    /// <summary>
    /// One text per call, in order: "show " with the screen's text, "back" or "home". A single
    /// comparison can therefore check a whole walk through the screens.
    /// </summary>
    public readonly List<string> Calls = new();
    public ScreenId HomeScreenId => ScreenId.Main;
    public bool IsTransitioning => false;
    public ScreenId? CurrentScreenId { get; private set; } = ScreenId.Main;
    public void Show(ScreenId screenId) { Calls.Add("show " + screenId.Text); CurrentScreenId = screenId; }
    /// <summary>
    /// Only recorded: no history is kept, so CurrentScreenId stays on the screen shown last.
    /// </summary>
    public void Back() => Calls.Add("back");
    public void Home() { Calls.Add("home"); CurrentScreenId = ScreenId.Main; }
    /// <summary>
    /// Empty accessors accept a subscription and drop it, so handlers added here never run.
    /// </summary>
    public event Action<ScreenId, ScreenId>? SwitchingScreens { add { } remove { } }
    public event Action<ScreenId>? ScreenShowing { add { } remove { } }
    public GameObject? GetScreen(ScreenId id) => null;
}

public sealed class RecordingPopupManager : IPopupManager
{
    /// <summary>
    /// OnClosed is kept because no popup ever closes here; a test that needs the closing step has
    /// to call the handler itself.
    /// </summary>
    public sealed record Request(PopupId PopupId, object?[]? InData, PopupClosedHandler? OnClosed);

    public readonly List<Request> Requests = new();
    public void Show(PopupId popupId, object?[]? inData = null, PopupClosedHandler? onClosed = null) => Requests.Add(new Request(popupId, inData, onClosed));
    /// <summary>
    /// False even straight after Show: a request is noted, not opened.
    /// </summary>
    public bool IsShowing(PopupId popupId) => false;
    public bool AnyPopupOpen => false;
    public bool HandleBackKey() => false;
    public Risultato.Game.Popups.Popup? ActivePopup => null;
}

public sealed class RecordingSoundPlayer : ISoundPlayer
{
    public readonly List<string> Played = new();
    public void Play(string soundId) => Played.Add(soundId);
    public bool IsMusicOn { get; private set; } = true;
    public bool IsSoundEffectsOn { get; private set; } = true;
    /// <summary>
    /// Whatever is not Music switches the sound effects.
    /// </summary>
    public void SetSoundTypeOn(SoundType type, bool on) { if (type == SoundType.Music) IsMusicOn = on; else IsSoundEffectsOn = on; }
}

/// <summary>A save store that keeps nothing on disk (records registered, nothing restored).</summary>
public sealed class MemorySaveStore : ISaveStore
{
    public readonly List<ISaveable> Registered = new();
    public void Register(ISaveable saveable) => Registered.Add(saveable);
    public JsonObject? GetRecord(string saveId) => null;
    public void Write() { }
}

public sealed class RecordingCoinCounter : ICoinCounter
{
    /// <summary>
    /// Starts at -1, so a test can tell that SetCoinsText was not called from a shown total of 0.
    /// </summary>
    public int Shown = -1;
    /// <summary>
    /// Keeps the number of start rectangles, not the rectangles: AnimateCoins(10, 12, two rects) is
    /// stored as (10, 12, 2). Shown does not change with it.
    /// </summary>
    public readonly List<(int From, int To, int Count)> Bursts = new();
    public void SetCoinsText(int coins) => Shown = coins;
    public void AnimateCoins(int fromCoinAmount, int toCoinAmount, IReadOnlyList<RectTransform> fromRects) => Bursts.Add((fromCoinAmount, toCoinAmount, fromRects.Count));
}

public sealed class RecordingScreenController : IScreenController
{
    public int UpdateUICalls;
    public int NewLevelCalls;
    public void UpdateUI() => UpdateUICalls++;
    public void OnNewLevelStarted() => NewLevelCalls++;
    /// <summary>
    /// Three kinds of click share the list: "play" or "levels" by the flag, and "daily".
    /// </summary>
    public readonly List<string> HomeClicks = new();
    public void OnMainScreenPlayClicked(bool game) => HomeClicks.Add(game ? "play" : "levels");
    public void OnMainScreenDailyClicked() => HomeClicks.Add("daily");
}

public sealed class SimpleConfetti : IConfetti
{
    public bool Play { get; set; }
}

/// <summary>Answers every key with the key itself, so captions stay readable before a table loads.</summary>
public sealed class KeyLocalization : ILocalization
{
    public string GetLocalizedValue(string key) => key;
    public bool IsReady => false;
    public CultureInfo Culture => CultureInfo.GetCultureInfo("en-US");
    /// <summary>
    /// Ignored, so Culture stays en-US whatever language is chosen.
    /// </summary>
    public void ChooseLanguage(string selectorName) { }
}

public sealed class RecordingLeaderboard : ILeaderboardReporter
{
    public readonly List<(string Id, long Score)> Scores = new();
    public readonly List<(string Date, long Milliseconds)> DailyResults = new();
    public void AddScoreToLeaderboard(string leaderboardId, long score) => Scores.Add((leaderboardId, score));
    public void SubmitDailyResult(string date, long milliseconds) => DailyResults.Add((date, milliseconds));
    public readonly List<(int Pack, long Points)> ChallengeResults = new();
    public void SubmitChallengeResult(int pack, long points) => ChallengeResults.Add((pack, points));
    public readonly List<(int Level, string[] Answer, float Seconds, bool Hinted)> Completions = new();
    /// <summary>
    /// The answer is copied, so a caller that reuses its list afterwards does not alter the record.
    /// </summary>
    public void SubmitLevelCompletion(int level, IReadOnlyList<string> answer, float seconds, bool hinted) =>
        Completions.Add((level, answer.ToArray(), seconds, hinted));
}
