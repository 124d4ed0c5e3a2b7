using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Localization;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;
using Risultato.Game.SceneSetup;
using Risultato.Game.Services;
using Risultato.Game.Wheel;
using GameSolver = Risultato.Rulebook.Solver;

namespace Risultato.Tests.Soak;

/// <summary>
/// A player for long sessions: the real scene in a headless host with fixed 1/60 s frames, driven only
/// through pointer and key events at the places a finger would touch, plus the few calls a list row or
/// the application itself would make. It renders every few frames, samples the object pools, and keeps
/// the recorded sounds from piling up, so that the process heap reflects the game and not the harness.
/// </summary>
internal sealed partial class SoakDriver : IDisposable
{
    public const float MaxWaitSeconds = 20f;

    public readonly HeadlessHost Host;
    public readonly Random Rng;
    public readonly PoolWatch Pools = new();
    public readonly SoakCounts Counts = new();
    public long Frames;

    private readonly GameSolver solver = new();
    private readonly AnswerPlanner planner = new();
    private readonly List<LetterUI> candidates = new();
    private readonly GameObject canvas;

    public SoakDriver(string dataDirectory, int seed)
    {
        Host = new HeadlessHost(s => LocalGame.Build(s),
            new HeadlessOptions { DataDirectory = dataDirectory, Seed = seed, KeepDataDirectory = true });
        // Information lines would pile up in the memory log for the whole session; warnings and errors stay.
        Host.Log.MinimumLevel = LogLevel.Warning;
        Rng = new Random(seed);
        canvas = Host.Scene.Find("Canvas")!;
        Step();
        Pools.Discover(Host.Scene);
    }

    public GameController Game => Host.Scene.Part<GameController>()!;
    public LetterWheel Wheel => Game.letterWheel!;
    public ScreenManager Screens => Host.Scene.Part<ScreenManager>()!;
    public PopupManager Popups => Host.Scene.Part<PopupManager>()!;
    public string L(string key) => Host.Scene.Game.Localization.GetLocalizedValue(key);

    // ---------------------------------------------------------------- frames

    public void Step()
    {
        Host.Step();
        Frames++;
        if (Frames % 6 == 0) Host.Render();
        if (Frames % 30 == 0) Pools.Sample();
        if (Frames % 600 == 0) Host.Audio.Clear();
    }

    public void Advance(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds * 60f));
        for (int i = 0; i < frames; i++) Step();
    }

    public bool RunUntil(Func<bool> done, float maxSeconds = MaxWaitSeconds)
    {
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public void Require(bool condition, string what)
    {
        if (!condition)
            throw new InvalidOperationException($"soak stuck at frame {Frames}: {what} (screen {Screens.CurrentScreenId}, " +
                $"popup {Popups.ActivePopup?.popupId.Text ?? "none"}, level {Game.CurrentActiveLevel?.levelData.GameLevelNumber}, " +
                $"state {Game.stateGame}, timer {Game.startTimer})");
    }

    // ---------------------------------------------------------------- fingers and keys

    public Vector2 ScreenOf(GameObject go) => Host.ScreenPositionOf(go);

    public void Tap(GameObject go)
    {
        var p = ScreenOf(go);
        Host.Queue(InputEvent.Down(p));
        Step();
        Host.Queue(InputEvent.Up(p));
        Step();
    }

    public void Press(Key key)
    {
        Host.Queue(InputEvent.KeyPress(key));
        Step();
    }

    public void Type(string text)
    {
        foreach (char c in text)
        {
            Host.Queue(InputEvent.Character(c));
            Step();
        }
    }

    /// <summary>The application goes to the background for a while and comes back (the wall clock moves on, the frames do not).</summary>
    public void PauseAndResume()
    {
        Host.Scene.Pause(true);
        Host.WallClock.Advance(Rng.Next(1_000, 90_000));
        Host.Scene.Pause(false);
        Counts.Pauses++;
        Step();
    }

    /// <summary>The first object named <paramref name="name"/> under <paramref name="root"/> (inactive ones too).</summary>
    public static GameObject? Named(GameObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
        {
            var found = Named(child, name);
            if (found != null) return found;
        }
        return null;
    }

    public GameObject Find(string name) => Named(canvas, name) ?? throw new InvalidOperationException("no object " + name);

    public GameObject FindIn(GameObject root, string name) => Named(root, name) ?? throw new InvalidOperationException($"no object {name} under {root.Name}");

    // ---------------------------------------------------------------- adverts and popups

    public bool AdShowing => Host.Scene.Game.Ads.IsShowingAd;

    /// <summary>Closes an interstitial as a player does: waits for its close button, then taps it.</summary>
    public void DismissAds()
    {
        var ads = Host.Scene.Part<HouseAdsService>();
        if (ads?.overlay == null || !ads.IsShowingAd) return;
        Require(RunUntil(() => !ads.IsShowingAd || ads.overlay.IsClosable, 10f), "the advert never became closable");
        if (!ads.IsShowingAd) return;
        Advance(0.1f + (float)Rng.NextDouble() * 0.5f);
        if (ads.overlay.IsRewarded) { Require(RunUntil(() => !ads.IsShowingAd, 10f), "the rewarded advert never ended"); return; }
        Tap(ads.overlay.closeButton!.GameObject);
        Require(RunUntil(() => !ads.IsShowingAd, 2f), "the advert did not close");
        Counts.AdvertsClosed++;
    }

    /// <summary>Back to the home screen with nothing open, by back presses only.</summary>
    public void GoHome()
    {
        for (int i = 0; i < 30; i++)
        {
            DismissAds();
            // A level-complete popup may still be on its way (it opens a moment after the answer).
            Advance(0.7f);
            if (AdShowing) continue;
            if (Popups.AnyPopupOpen || Screens.CurrentScreenId != Screens.HomeScreenId)
            {
                Press(Key.Escape);
                Counts.BackPresses++;
                Advance(0.4f);
                continue;
            }
            if (!Screens.IsTransitioning) return;
        }
        Require(false, "could not get back to the home screen");
    }

    // ---------------------------------------------------------------- the wheel

    private bool WheelReady()
    {
        var game = Game;
        var wheel = game.letterWheel;
        return wheel != null && game.startTimer && !wheel.isAnimatingLetters && wheel.letterUIs.Count > 0
            && Screens.CurrentScreenId == ScreenId.Game && !Screens.IsTransitioning && !Popups.AnyPopupOpen && !AdShowing;
    }

    /// <summary>Waits until the wheel takes a drag, settling a little so the advanced pack's reshuffle has started and ended.</summary>
    public bool WaitForWheel(float settle, float maxSeconds = MaxWaitSeconds)
    {
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            DismissAds();
            if (WheelReady())
            {
                Advance(settle);
                if (WheelReady()) return true;
            }
            if (!Game.startTimer && Game.stateGame == StateGame.Sfida20x60s) return false;
            Step();
        }
        return false;
    }

    /// <summary>The tokens of the quiz's shortest answer, each wheel token used once; false when the wheel cannot play it.</summary>
    public bool PlanAnswer()
    {
        var quiz = Game.CurrentActiveLevel?.Quiz;
        if (quiz == null) return false;
        var result = solver.Solve(quiz.numbers, quiz.operatori, quiz.risultato);
        var solution = result.ShortestClean ?? result.Shortest;
        return solution != null && planner.Plan(Wheel, solution.Tokens);
    }

    /// <summary>Drags the planned answer; with a take-back, strays onto a token that is not in it and comes back first.</summary>
    public void DragAnswer(bool takeBack)
    {
        var wheel = Wheel;
        BringOperatorToCentre(wheel);
        if (!WheelReady()) return;

        LetterUI? stray = null;
        int strayAfter = -1;
        if (takeBack && planner.Count >= 2)
        {
            Selectable(wheel, candidates);
            candidates.RemoveAll(InAnswer);
            if (candidates.Count > 0)
            {
                stray = candidates[Rng.Next(candidates.Count)];
                strayAfter = Rng.Next(1, planner.Count);
            }
        }

        planner.BeginDrag(1);
        while (planner.NextStep(out var step))
        {
            if (step.Kind == InputEventKind.PointerMove && planner.Target == strayAfter && stray != null)
            {
                MoveTo(stray);
                MoveTo(planner[strayAfter - 1]);
                Counts.TakeBacks++;
                stray = null;
            }
            Host.Queue(step);
            Step();
        }
        Counts.Answers++;
    }

    private bool InAnswer(LetterUI token)
    {
        for (int i = 0; i < planner.Count; i++)
            if (planner[i] == token) return true;
        return false;
    }

    /// <summary>
    /// Errors the game is meant to log: a guess that does not fold into number, operator, number (an
    /// operator or a negative number in third place) makes the evaluator write "Error" and judge 0.
    /// </summary>
    private readonly HashSet<int> explainedErrors = new();

    public int ExplainedErrorCount => explainedErrors.Count;

    public List<string> UnexplainedErrors()
    {
        var errors = Host.Log.Errors;
        var left = new List<string>();
        for (int i = 0; i < errors.Count; i++)
            if (!explainedErrors.Contains(i)) left.Add(errors[i]);
        return left;
    }

    /// <summary>A drag through a few random tokens, as a player trying things out.</summary>
    public void DragWrongGuess()
    {
        int errorsBefore = Host.Log.Errors.Count;
        DragRandomTokens();
        var errors = Host.Log.Errors;
        for (int i = errorsBefore; i < errors.Count; i++)
            if (errors[i] == Evaluator.ErrorMessage) explainedErrors.Add(i);
    }

    private void DragRandomTokens()
    {
        var wheel = Wheel;
        Selectable(wheel, candidates);
        if (candidates.Count < 2) return;
        int n = Rng.Next(2, Math.Min(5, candidates.Count) + 1);
        for (int i = candidates.Count - 1; i > 0; i--)
        {
            int j = Rng.Next(i + 1);
            (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
        }
        Host.Queue(InputEvent.Down(ScreenOf(candidates[0].GameObject)));
        Step();
        for (int k = 1; k < n; k++) MoveTo(candidates[k]);
        Host.Queue(InputEvent.Up(ScreenOf(candidates[n - 1].GameObject)));
        Step();
        Counts.WrongGuesses++;
    }

    private void MoveTo(LetterUI token)
    {
        Host.Queue(InputEvent.Move(ScreenOf(token.GameObject)));
        Step();
    }

    /// <summary>The tokens a drag can pick up now: every number and the operator in the centre.</summary>
    private static void Selectable(LetterWheel wheel, List<LetterUI> into)
    {
        into.Clear();
        int numbers = wheel.NumberCount;
        for (int i = 0; i < numbers; i++) into.Add(wheel.letterUIs[i]);
        if (wheel.OperatorCount == 1 && numbers < wheel.letterUIs.Count) into.Add(wheel.letterUIs[numbers]);
        else if (wheel.indexOperatoreScelto >= 0 && wheel.indexOperatoreScelto < wheel.letterUIs.Count) into.Add(wheel.letterUIs[wheel.indexOperatoreScelto]);
    }

    /// <summary>An operator of the row has to be tapped into the centre before the drag, as a player would.</summary>
    private void BringOperatorToCentre(LetterWheel wheel)
    {
        if (planner.RowOperator is not { } op) return;
        Tap(op.GameObject);
        RunUntil(() => !wheel.isAnimatingLetters, 2f);
        Step();
        Counts.OperatorMoves++;
    }

    // ---------------------------------------------------------------- home screen

    public void SwitchLanguage()
    {
        var languages = Languages.All;
        var language = languages[Rng.Next(languages.Length)];
        Tap(FindIn(Find("Lang_" + language.SelectorName), "Button"));
        Require(RunUntil(() => Host.Scene.Part<LocalizationManager>()!.settingLanguage == language.FileName && Host.Scene.Part<LocalizationManager>()!.isReady, 5f),
            "the language " + language.FileName + " did not load");
        Counts.LanguageSwitches++;
    }

    /// <summary>Signs in by typing a name into the name popup, or signs out; the choice is the one the save keeps.</summary>
    public void ToggleSignIn(string name)
    {
        var services = Host.Scene.Part<GameServices>()!;
        if (services.statusGameServices == GameServices.Connected)
        {
            services.GameServicesConnetti(GameServices.NotConnected);
            Step();
        }
        else
        {
            services.GameServicesConnetti(GameServices.Connected);
            Advance(0.5f);
            if (Popups.IsShowing(PopupId.PlayerName))
            {
                var entry = Popups.ActivePopup as NameEntryPopup;
                if (entry != null && entry.Name.Length == 0) Type(name);
                Press(Key.Enter);
                Require(RunUntil(() => !Popups.AnyPopupOpen, 3f), "the name popup did not close");
            }
            Require(RunUntil(() => Host.Scene.Game.GameServicesClient.IsSignedIn, 3f), "sign-in did not complete");
        }
        Counts.SignInToggles++;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>What the soak did, for the report.</summary>
internal sealed class SoakCounts
{
    public int LevelsCompleted, CompletedByHints, Runs, RunsEnded, RunsWon, RunsAbandoned, Answers, WrongGuesses, TakeBacks,
        OperatorMoves, HintsBought, NotEnoughCoins, BackPresses, Pauses, LanguageSwitches, PackSwitches, AdvertsClosed,
        Replays, RewardAds, SignInToggles;

    public override string ToString() =>
        $"levels {LevelsCompleted} (by hints {CompletedByHints}), runs {Runs} (ended {RunsEnded}, won {RunsWon}, abandoned {RunsAbandoned}), " +
        $"answers {Answers}, wrong {WrongGuesses}, take-backs {TakeBacks}, operator moves {OperatorMoves}, hints {HintsBought}, " +
        $"not-enough-coins {NotEnoughCoins}, back presses {BackPresses}, pauses {Pauses}, languages {LanguageSwitches}, " +
        $"pack switches {PackSwitches}, adverts closed {AdvertsClosed}, replays {Replays}, reward adverts {RewardAds}, sign-in toggles {SignInToggles}";
}
