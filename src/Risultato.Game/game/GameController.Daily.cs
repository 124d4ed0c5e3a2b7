using Risultato.Game.Seams;

namespace Risultato.Game.Game;

// The daily puzzle: the day's five quizzes in a row against a stopwatch; the result is the time plus
// 10 s per hint. The quizzes are made on a worker when the player opens the puzzle.
public sealed partial class GameController
{
    private readonly DailyHistory dailyHistory = new();
    private DailyPuzzle? dailyPuzzle;
    private DateOnly? dailyRequested;
    private bool dailyStartWhenReady;
    private int dailyQuizIndex;
    private int dailyHints;
    // The server's timing of the puzzle being played: its run (null until the server answers, or for good when
    // it cannot), the answers made before it answered, and the time it measured once the fifth arrived.
    private string? dailyRunId;
    private int dailyRequest;
    private readonly List<(int quiz, string[]? answer, int hints)> dailyHeld = new();
    private long? dailyServerMilliseconds;

    /// <summary>The time the server measured for the puzzle just played, once it answered (null before, or when it does not time it).</summary>
    public long? DailyServerMilliseconds => dailyServerMilliseconds;

    /// <summary>Raised on the game thread when the server's time of the puzzle just played arrives.</summary>
    public event Action<long>? DailyServerTimed;

    public DailyHistory DailyHistory => dailyHistory;

    /// <summary>The puzzle being played (or last played).</summary>
    public DailyPuzzle? DailyPuzzle => dailyPuzzle;

    /// <summary>0-based index of the daily quiz on the wheel.</summary>
    public int DailyQuizIndex => dailyQuizIndex;

    public int DailyHints => dailyHints;

    /// <summary>Today in UTC, from the scene's wall clock.</summary>
    public DateOnly TodayUtc => Risultato.Rulebook.DailyPuzzle.UtcDate(Scene.Hosting.WallClockMilliseconds());

    /// <summary>Makes today's puzzle on a worker at start-up, so the daily button starts it at once.</summary>
    private void PrepareDailyPuzzle() => RequestDailyPuzzle(TodayUtc, startWhenReady: false);

    /// <summary>The home screen's daily button: today's puzzle (UTC), played from its first quiz; made on a worker first when the day has changed since it was made.</summary>
    public void OpenDailyPuzzle()
    {
        var today = TodayUtc;
        if (dailyPuzzle != null && dailyPuzzle.Date == today)
        {
            StartDaily(dailyPuzzle);
            return;
        }
        RequestDailyPuzzle(today, startWhenReady: true);
    }

    private void RequestDailyPuzzle(DateOnly day, bool startWhenReady)
    {
        if (startWhenReady) dailyStartWhenReady = true;
        if (dailyRequested == day) return; // already being made: it starts when it arrives
        dailyRequested = day;
        Scene.RunInBackground(() => Risultato.Rulebook.DailyPuzzle.ForDate(day), puzzle =>
        {
            if (dailyRequested != puzzle.Date) return;
            dailyRequested = null;
            dailyPuzzle = puzzle;
            if (!dailyStartWhenReady) return;
            dailyStartWhenReady = false;
            StartDaily(puzzle);
        });
    }

    /// <summary>Plays <paramref name="puzzle"/> from its first quiz with a fresh stopwatch and shows the game screen.</summary>
    public void StartDaily(DailyPuzzle puzzle)
    {
        if (dailyPuzzle != puzzle) dailyPuzzle = puzzle;
        stateGame = StateGame.Daily;
        startTimer = false;
        timer = 0;
        dailyQuizIndex = 0;
        dailyHints = 0;
        // The server times the puzzle from its start, asked now (in the background); a puzzle it never started is timed here only.
        int request = ++dailyRequest;
        dailyRunId = null;
        dailyHeld.Clear();
        dailyServerMilliseconds = null;
        Scene.Game.Leaderboard.RequestDailyRun(puzzle.DateText, id => OnDailyRunStarted(request, id));
        StartDailyQuiz();
        Scene.Game.Screens.Show(ScreenId.Game);
    }

    private void OnDailyRunStarted(int request, string? runId)
    {
        if (request != dailyRequest || runId == null) return;
        dailyRunId = runId;
        foreach (var (quiz, answer, hints) in dailyHeld) SendDailyAnswer(quiz, answer, hints);
        dailyHeld.Clear();
    }

    /// <summary>A solved daily quiz goes to the server's run (held until the server has started it).</summary>
    private void ReportDailyAnswer(string[]? answer)
    {
        int quiz = dailyQuizIndex + 1, hints = hintIndex;
        if (dailyRunId != null) SendDailyAnswer(quiz, answer, hints);
        else dailyHeld.Add((quiz, answer, hints));
    }

    private void SendDailyAnswer(int quiz, string[]? answer, int hints)
    {
        int request = dailyRequest;
        Scene.Game.Leaderboard.SubmitDailyAnswer(dailyRunId!, quiz, answer, hints, quiz == Risultato.Rulebook.DailyPuzzle.QuizCount ? ms =>
        {
            if (request != dailyRequest) return;
            dailyServerMilliseconds = ms;
            DailyServerTimed?.Invoke(ms);
        }
        : null);
    }

    /// <summary>The daily quiz at <see cref="DailyQuizIndex"/> on the wheel of its own pack and category.</summary>
    private void StartDailyQuiz()
    {
        var puzzle = dailyPuzzle;
        if (puzzle == null || dailyQuizIndex >= puzzle.Quizzes.Count) return;
        var q = puzzle.Quizzes[dailyQuizIndex];
        if (q.PackIndex >= packInfos.Count) return;
        var pack = packInfos[q.PackIndex];
        CategoryInfo? category = null;
        foreach (var c in pack.categoryInfos)
            if (c.displayName == q.Category) { category = c; break; }
        if (category == null) return;
        var level = new LevelData(LevelGenerator.ToJson(new[] { q.Quiz }), "daily " + puzzle.DateText, Scene.Log)
        {
            PackIndex = q.PackIndex,
            CategoryIndex = pack.categoryInfos.IndexOf(category),
            LevelIndex = 0,
            CategoryLevelNumber = dailyQuizIndex + 1,
            PackLevelNumber = dailyQuizIndex + 1,
            GameLevelNumber = dailyQuizIndex + 1,
        };
        StartLevel(new ActiveLevel(pack, category, level));
    }

    /// <summary>A daily quiz was answered (<paramref name="answer"/> the tokens, null when its last hint gave it away): the next one at once, or the result after the fifth.</summary>
    private void DailyQuizSolved(string[]? answer)
    {
        if (dailyPuzzle == null || !startTimer) return;
        ReportDailyAnswer(answer);
        dailyQuizIndex++;
        if (dailyQuizIndex < dailyPuzzle.Quizzes.Count) StartDailyQuiz();
        else CompleteDaily(dailyPuzzle);
    }

    /// <summary>The fifth quiz is solved: the result counts if it is the date's first, is saved at once, and the popup follows.</summary>
    private void CompleteDaily(DailyPuzzle puzzle)
    {
        letterWheel?.StopAllWheelRoutines();
        startTimer = false;
        int ms = DailyHistory.ResultMilliseconds(timer, dailyHints);
        var outcome = dailyHistory.Record(puzzle.Date, ms, dailyHints);
        if (outcome.Counted)
        {
            Scene.Game.SaveStore.Register(dailyHistory); // once; a second call is ignored
            Scene.Game.SaveStore.Write();
            Scene.Game.Leaderboard.SubmitDailyResult(puzzle.DateText, ms);
        }
        var inData = new object?[] { outcome, puzzle.Quizzes.Count, timer };
        if (GameObject.ActiveInHierarchy) StartRoutine(ShowDailyResultAfterDelay(inData));
        else ShowDailyResult(inData);
    }

    private System.Collections.IEnumerator ShowDailyResultAfterDelay(object?[] inData)
    {
        yield return new Risultato.Engine.WaitForSeconds(LevelCompletePopupDelay);
        ShowDailyResult(inData);
    }

    private void ShowDailyResult(object?[] inData) =>
        Scene.Game.Popups.Show(PopupId.DailyResult, inData, OnDailyResultClosed);

    private void OnDailyResultClosed(bool cancelled, object?[]? outData)
    {
        Scene.Game.Screens.Home();
        Scene.Game.ScreenController.UpdateUI();
    }

    /// <summary>Leaving the game screen abandons a daily puzzle in play: no result, no trace.</summary>
    private void StopDaily()
    {
        dailyQuizIndex = 0;
        dailyHints = 0;
    }
}
