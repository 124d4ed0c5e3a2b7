using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.Screens;

/// <summary>The whole game scene, headless, optionally started from a save with some progress.</summary>
internal sealed class ScreensRig : IDisposable
{
    public readonly HeadlessHost Host;
    private readonly string dataDir;

    public ScreensRig(int lastCompleted = 0, int points = 0)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "risultato-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // With both values at zero no file is written, and the game starts as on a first run.
        if (lastCompleted > 0 || points > 0)
        {
            var save = new JsonObject
            {
                ["save"] = new JsonObject
                {
                    ["game_points"] = points,
                    ["coins"] = 100,
                    ["preview_result"] = true,
                    ["last_completed_level_number"] = lastCompleted,
                },
            };
            // The save has to be in place before the host is built on this directory.
            File.WriteAllText(Path.Combine(dataDir, "save.json"), save.ToJsonString());
        }
        Host = new HeadlessHost(s => LocalGame.Build(s), new HeadlessOptions { DataDirectory = dataDir });
        Host.Step();
    }

    public UIController Ui => Host.Scene.Part<UIController>()!;
    public ScreenManager Screens => Host.Scene.Part<ScreenManager>()!;
    public PopupManager Popups => Host.Scene.Part<PopupManager>()!;
    public IGameControl Game => Host.Scene.Game.Controller!;
    public IReadOnlyList<PackInfo> Packs => Game.PackInfos;
    public int LevelCount { get { int n = 0; foreach (var p in Packs) foreach (var c in p.categoryInfos) n += c.LevelDatas.Count; return n; } }

    public string L(string key) => Host.Scene.Game.Localization.GetLocalizedValue(key);

    /// <summary>
    /// An object without a `CanvasGroup` counts as fully opaque.
    /// </summary>
    public static float Alpha(GameObject go) => go.GetComponent<CanvasGroup>()?.alpha ?? 1f;

    public void Settle() => Host.Advance(1f);

    public void Dispose()
    {
        // The host goes first, since it works in the directory that is deleted next.
        Host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>An ads service whose interstitials are always available; it counts what it showed.</summary>
internal sealed class AlwaysAds : IAdsService
{
    /// <summary>
    /// Holds the running number of each request: three calls leave 1, 2, 3.
    /// </summary>
    public readonly List<int> ShownAt = new();
    public int Requests;
    public bool ShowInterstitial() { Requests++; ShownAt.Add(Requests); return true; }
    public RewardAdState RewardAdState => RewardAdState.NotLoaded;
    /// <summary>
    /// The empty accessors drop subscribers, as this service never raises the event.
    /// </summary>
    public event Action? RewardAdLoaded { add { } remove { } }
    /// <summary>
    /// Closes at once without granting a reward.
    /// </summary>
    public void ShowRewardAd(Action onClosed, Action<string, int> onGranted) => onClosed();
}
