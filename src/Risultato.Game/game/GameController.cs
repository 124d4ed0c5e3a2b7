using Risultato.Engine;
using Risultato.Game.Display;
using Risultato.Game.Seams;
using Risultato.Game.Wheel;

namespace Risultato.Game.Game;

/// <summary>
/// The centre of play: owns the catalogue, the player's progress, points and coins, and the flow of
/// a level and of a timed run. Lifecycle: configure the scene fields while the object is inactive;
/// Awake builds and numbers the catalogue, restores the saved record (or gives the first-run coins)
/// and hooks the wheel; Start follows the language; Update runs the level stopwatch and the two
/// diagnostic keys (debug log level only). The concerns live in the partial files beside this one (levels, evaluation,
/// hints, challenge, save).
/// </summary>
public sealed partial class GameController : Component, ISaveable, IGameControl, IUpdatable
{
    // ---- scene references ----
    public LetterWheel? letterWheel;
    public SelectedLetters? selectedLetters;
    public SelectedLetters? selectedHintLetters;
    public SelectedLetters? resultNumber;
    public GameObject? selectedHintContainer;
    public GameObject? containerImgCircleTimer;
    public Image? imgCircleTimer;
    public Text? txtSfida60;
    public Text? txtBtnSfida;
    public Text? txtBtnSelectLevelSfida;

    // ---- authored values ----
    public string saveFileName = "save";
    public int coinsToStart = 100;
    public int coinsMultiplier = 10;
    public int coinCostPerHint = 25;
    public int numLevelsTillAd = 7;
    public int[] timerSfide = Array.Empty<int>();
    public List<PackInfo> packInfos = new();

    // ---- progress (saved) and the level being played ----
    public ActiveLevel? CurrentActiveLevel { get; private set; }
    public int GamePoints { get; private set; }
    public int Coins { get; private set; }
    public int NumLevelsTillAdShows { get; private set; }
    public int LastCompletedLevelNumber { get; private set; }
    public bool BtnPreviewResult { get; set; }

    // ---- play state ----
    public StateGame stateGame = StateGame.Livelli;
    internal Dictionary<string, int> indexLevelForPack = new();
    internal string[] solutionQuiz = Array.Empty<string>();
    internal int hintIndex;
    public bool startTimer;
    internal float timer;
    internal int indexLevelSelectSfida = 3;
    internal int countDownTimerSfida;
    internal int quizWinSfida = -1;

    private Catalogue catalogue = Catalogue.Build(new List<PackInfo>());
    private Action<string>? languageHandler;

    public int CoinCostPerHint => coinCostPerHint;
    public IReadOnlyList<PackInfo> PackInfos => packInfos;

    /// <summary>The numbered catalogue built at creation.</summary>
    public Catalogue Catalogue => catalogue;

    public string SaveId => saveFileName;

    StateGame IPlayState.StateGame { get => stateGame; set => stateGame = value; }
    bool IPlayState.StartTimer => startTimer;
    int IProgressView.IndexLevelSelectSfida => indexLevelSelectSfida;

    protected override void Awake()
    {
        base.Awake();
        countDownSfidaCall = CountDownSfida;

        Scene.Game.SaveStore.Register(this);
        // The daily record joins the file with the first daily result; a player who never plays it keeps the file as it was.
        var daily = Scene.Game.SaveStore.GetRecord(DailyHistory.RecordId);
        dailyHistory.Load(daily);
        if (daily != null) Scene.Game.SaveStore.Register(dailyHistory);
        LoadPlayHistory();
        if (letterWheel != null)
        {
            letterWheel.Initialize();
            letterWheel.OnNumberSelected += OnNumberSelected;
            letterWheel.OnSelectedNumbersUpdated += OnSelectedNumbersUpdated;
        }
        CreateCategoryLevelDatas();
        if (!LoadSave())
        {
            LastCompletedLevelNumber = 0;
            BtnPreviewResult = true;
            Coins = coinsToStart;
        }
        Scene.Game.Coins.SetCoinsText(Coins);
    }

    protected override void Start()
    {
        languageHandler ??= OnLanguageChanged;
        Scene.Game.LanguageChanged += languageHandler;
        // Until the first language table arrives the captions show the keys rather than nothing.
        OnLanguageChanged("");
        PrepareDailyPuzzle();
    }

    void IUpdatable.Update()
    {
        if (startTimer && (stateGame == StateGame.Livelli || stateGame == StateGame.Daily))
        {
            // Only play the player can see counts: the stopwatch holds behind an advert (it covers the game the way
            // another app would), behind any popup (not enough coins, settings, the store) and while the game
            // screen slides in.
            if (!Scene.Game.Ads.IsShowingAd && !Scene.Game.Popups.AnyPopupOpen && !Scene.Game.Screens.IsTransitioning)
                timer += Scene.Clock.DeltaTime;
            UpdateTimer();
        }
        // The two diagnostic keys belong to a debug session and never to someone typing a name.
        var input = Scene.Input;
        if (input.KeyboardCaptured || !Scene.Log.IsEnabled(LogLevel.Debug)) return;
        if (input.GetKeyDown(Key.A)) LogCatalogue();
        if (input.GetKeyDown(Key.S)) Scene.Game.Confetti.Play = true;
    }

    protected override void OnDestroy()
    {
        if (languageHandler != null) Scene.Game.LanguageChanged -= languageHandler;
        if (letterWheel != null)
        {
            letterWheel.OnNumberSelected -= OnNumberSelected;
            letterWheel.OnSelectedNumbersUpdated -= OnSelectedNumbersUpdated;
        }
        base.OnDestroy();
    }

    /// <summary>Key A: the whole catalogue to the log, one line per category and two per level.</summary>
    private void LogCatalogue()
    {
        var log = Scene.Log;
        foreach (var pack in packInfos)
        {
            foreach (var category in pack.categoryInfos)
            {
                log.Info(category.displayName);
                foreach (var level in category.LevelDatas)
                {
                    var quiz = level.OwnQuiz;
                    log.Info("GameLevel " + level.GameLevelNumber + " " + (quiz?.risultato ?? 0) + " (" + (quiz?.operatori ?? "") + ")");
                    log.Info(quiz?.numbers ?? "");
                }
            }
        }
    }
}
