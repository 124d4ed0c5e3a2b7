using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Game;
using Risultato.Game.Seams;

namespace Risultato.Tests;

/// <summary>
/// A game context for a test's own small scene (one component or a few, not the game's scene): the host's
/// folders, and a stand-in in every slot, which the rig replaces with the real part or a recorder it reads.
/// The game's own scene never gets these: its builder fills every slot with the real part.
/// </summary>
internal static class StandInGame
{
    public static GameContext For(Scene scene, SaveFileSystem? fileSystem = null)
    {
        var game = new GameContext(scene, LocalGame.Assets(scene.Hosting), LocalGame.Files(scene.Hosting, fileSystem))
        {
            Screens = new RecordingScreenManager(),
            Popups = new RecordingPopupManager(),
            Sound = new RecordingSoundPlayer(),
            Ads = new NoAds(),
            Purchases = new NoPurchases(),
            GameServicesClient = new OfflineGameServicesClient(),
            SaveStore = new MemorySaveStore(),
            Coins = new RecordingCoinCounter(),
            ScreenController = new RecordingScreenController(),
            Confetti = new SimpleConfetti(),
            Localization = new KeyLocalization(),
            Leaderboard = new RecordingLeaderboard(),
            Controller = new IdleGame(),
        };
        scene.Register(game);
        return game;
    }
}

/// <summary>A game controller that plays nothing: no level, no run, no coins; every request is ignored.</summary>
internal sealed class IdleGame : IGameControl
{
    public int Coins => 0;
    public int GamePoints => 0;
    public int CoinCostPerHint => 0;
    public int LastCompletedLevelNumber => 0;
    public bool BtnPreviewResult { get; set; }
    public StateGame StateGame { get; set; }
    public bool StartTimer => false;
    public int IndexLevelSelectSfida => 0;
    public ActiveLevel? CurrentActiveLevel => null;
    public IReadOnlyList<PackInfo> PackInfos => Array.Empty<PackInfo>();
    public Risultato.Rulebook.LevelWays? CurrentLevelWays => null;
    public int PlayerWayIndex => -1;
    public bool SolvedByLastHint => false;
    public void GiveCoins(int coins, bool applyMultiplier) { }
    public void GiveCoinsIAP(int coins) { }
    public void ResetTimer() { }
    public void StartLevel(int gameLevelNumber) { }
    public void StartLevel(PackInfo packInfo, CategoryInfo categoryInfo, int levelIndex) { }
    public void PlayNextLevelSfida60() { }
    public void StartChallengeRun() { }
    public void OpenDailyPuzzle() { }
    public void LevelSelectSfida() { }
    public void ShowHint() { }
    public void FindSolution(ActiveLevel level) { }
    public bool IsLastLevelInGameCompleted() => false;
    public bool IsLevelLocked(LevelData levelData) => false;
    public bool IsLevelCompleted(LevelData levelData) => false;
    public bool IsCategoryLocked(CategoryInfo categoryInfo) => false;
    public bool IsCategoryCompleted(CategoryInfo categoryInfo) => false;
    public bool IsPackLocked(PackInfo packInfo) => false;
    public bool IsPackCompleted(PackInfo packInfo) => false;
}
