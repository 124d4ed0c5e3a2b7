/*
 * Builds a playable scene for the fault tests from a chosen save. The constructor writes the save
 * into a fresh temporary folder before it starts the headless host on that folder, then exposes
 * the scene's parts for tests to read and drive. PressPlay or StartLevel must run before
 * AnswerTokens and DragAnswer, because those read the quiz of the active level. Dispose ends the
 * host first and deletes the folder after it.
 */
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.SceneSetup;
using Risultato.Game.Screens;
using Risultato.Game.Wheel;
using Risultato.Tests.L10n;

namespace Risultato.Tests.Faults;

/// <summary>The real scene on the headless host, started from a save, with the steps a player takes.</summary>
internal sealed class FaultRig : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// A new GUID per rig keeps saves apart when tests overlap or one test builds two rigs.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "risultato-faults-" + Guid.NewGuid().ToString("N"));

    public FaultRig(int lastCompleted = 0, int points = 0, int coins = 100, bool preview = true, bool ads = false, int adCountdown = 100)
    {
        Directory.CreateDirectory(dataDir);
        var save = new JsonObject
        {
            ["save"] = new JsonObject
            {
                ["game_points"] = points,
                ["coins"] = coins,
                ["preview_result"] = preview,
                ["last_completed_level_number"] = lastCompleted,
                ["num_levels_till_ad_shown"] = adCountdown,
            },
        };
        File.WriteAllText(Path.Combine(dataDir, "save.json"), save.ToJsonString());
        Host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = !ads }), new HeadlessOptions { DataDirectory = dataDir });
        Host.AdvanceFrames(2);
    }

    public GameController Game => Host.Scene.Part<GameController>()!;
    public LetterWheel Wheel => Game.letterWheel!;
    public ScreenManager Screens => Host.Scene.Part<ScreenManager>()!;
    public PopupManager Popups => Host.Scene.Part<PopupManager>()!;
    /// <summary>
    /// Single throws unless the scene holds exactly one such popup.
    /// </summary>
    public LevelCompletePopup LevelComplete => SceneProbe.All<LevelCompletePopup>(Host.Scene).Single();
    public GameObject Get(string name) => SceneProbe.Get(Host.Scene, name);

    /// <summary>The home screen's play button, then the slide to the game screen.</summary>
    public void PressPlay()
    {
        Host.Click(Get("PlayButton"));
        Host.Advance(0.5f);
    }

    /// <summary>Starts a level the way the level list does and waits for the slide.</summary>
    public void StartLevel(int gameLevelNumber)
    {
        Game.stateGame = StateGame.Livelli;
        Game.StartLevel(gameLevelNumber);
        Screens.Show(ScreenId.Game);
        Host.Advance(0.5f);
    }

    /// <summary>The wheel's tokens of the level's shortest clean answer, in order.</summary>
    public List<GameObject> AnswerTokens()
    {
        var quiz = Game.CurrentActiveLevel!.Quiz!;
        var answer = new Risultato.Rulebook.Solver().Solve(quiz.numbers, quiz.operatori, quiz.risultato).ShortestClean!;
        var tokens = new List<GameObject>();
        // A token already taken is passed over, so an answer such as 3 + 3 picks two different
        // tokens that both read 3. First throws if the wheel lacks a needed token.
        foreach (var text in answer.Tokens)
            tokens.Add(Wheel.letterUIs.First(t => t.Text == text && !tokens.Contains(t.GameObject)).GameObject);
        return tokens;
    }

    public void DragAnswer() => Host.DragThrough(AnswerTokens().ToArray());

    public void Dispose()
    {
        Host.Dispose();
        // A folder that cannot be deleted does not fail a test. A second Dispose also gets past
        // this line, since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
