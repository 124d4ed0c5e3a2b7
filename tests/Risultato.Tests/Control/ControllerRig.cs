using Risultato.Files;
using System.Text;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Tests.Control;

/// <summary>An ads service that answers with a fixed availability and counts the requests.</summary>
internal sealed class CountingAds : IAdsService
{
    public bool Available;
    public int Requests, Shown;
    public bool ShowInterstitial()
    {
        Requests++;
        if (Available) Shown++;
        return Available;
    }
    public RewardAdState RewardAdState => RewardAdState.NotLoaded;
    public event Action? RewardAdLoaded { add { } remove { } }
    public void ShowRewardAd(Action onClosed, Action<string, int> onGranted) => onClosed();
}

/// <summary>
/// A scene holding only a game controller (and, on request, the real save store) over a small
/// catalogue, with recording stand-ins for every other service. The virtual clock runs at 60 Hz.
/// </summary>
internal sealed class ControllerRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingPopupManager Popups = new();
    public readonly RecordingScreenManager Screens = new();
    public readonly RecordingSoundPlayer Sound = new();
    public readonly RecordingCoinCounter Coins = new();
    public readonly RecordingScreenController ScreenController = new();
    public readonly CountingAds Ads = new();
    public GameController Game = null!;
    public SaveStore? Store;

    /// <param name="categorySizes">Quizzes per category, one array per pack (0 makes an empty category).</param>
    public ControllerRig(int[][]? categorySizes = null, bool realSaveStore = false, string? dataDirectory = null,
        Action<GameController>? configure = null, SaveFileSystem? fileSystem = null, int seed = 12345, bool zeroTargets = false)
    {
        categorySizes ??= new[] { new[] { 3 }, new[] { 2, 2 }, new[] { 2 } };
        Host = new HeadlessHost(services =>
        {
            var scene = new Scene(services);
            var game = StandInGame.For(scene, fileSystem);
            game.Popups = Popups;
            game.Screens = Screens;
            game.Sound = Sound;
            game.Coins = Coins;
            game.ScreenController = ScreenController;
            game.Ads = Ads;
            var root = scene.CreateObject("Root");
            root.SetActive(false);
            if (realSaveStore)
            {
                Store = scene.CreateObject("SaveStore", root, rect: false).AddComponent<SaveStore>();
                game.SaveStore = Store;
            }
            Game = scene.CreateObject("GameController", root, rect: false).AddComponent<GameController>();
            game.Controller = Game;
            Game.packInfos = BuildPacks(categorySizes, zeroTargets);
            Game.timerSfide = new int[categorySizes.Length];
            for (int i = 0; i < categorySizes.Length; i++) Game.timerSfide[i] = 60;
            configure?.Invoke(Game);
            root.SetActive(true);
            return scene;
        }, new HeadlessOptions { DataDirectory = dataDirectory, Seed = seed });
    }

    public List<RecordingPopupManager.Request> LevelCompleteRequests =>
        Popups.Requests.FindAll(r => r.PopupId == PopupId.LevelComplete);

    public object?[] LastLevelCompleteData => LevelCompleteRequests[^1].InData!;

    /// <summary>
    /// Packs named p0, p1, …; categories c0, c1, … with coinsAwarded = 5 × (category + 1). With
    /// <paramref name="zeroTargets"/> every target is 0, which an empty selection already reaches, so
    /// a test can answer right without a wheel.
    /// </summary>
    public static List<PackInfo> BuildPacks(int[][] categorySizes, bool zeroTargets = false)
    {
        var packs = new List<PackInfo>();
        int level = 0;
        for (int p = 0; p < categorySizes.Length; p++)
        {
            var pack = new PackInfo { packName = "p" + p, color = Color.FromHex(0x336699) };
            for (int c = 0; c < categorySizes[p].Length; c++)
            {
                var text = new StringBuilder("{\"quiz\":[");
                for (int i = 0; i < categorySizes[p][c]; i++)
                {
                    if (i > 0) text.Append(',');
                    level++;
                    // Quiz of level n: "n + 1" with target n + 1 and three number tokens; two hints.
                    text.Append("{\"risultato\":").Append(zeroTargets ? 0 : level + 1)
                        .Append(",\"numbers\":\"").Append(level).Append(" 1 0\",\"operatori\":\"+\",\"hints\":[\"step ")
                        .Append(level).Append("\",\"").Append(level).Append("+1\"]}");
                }
                text.Append("]}");
                pack.categoryInfos.Add(new CategoryInfo
                {
                    displayName = "c" + c,
                    coinsAwarded = 5 * (c + 1),
                    levelFiles = new TextResource($"p{p}_c{c}.json", text.ToString()),
                });
            }
            packs.Add(pack);
        }
        return packs;
    }

    public void Dispose() => Host.Dispose();
}
