/*
 * Boots the local game scene on a headless host so popup tests can drive it with clicks and
 * simulated time. The constructor settles save data and service overrides first, builds the scene,
 * then steps one frame. The accessors look parts up in the live scene, and disposing the rig
 * disposes its host.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.SceneSetup;
using Risultato.Game.Screens;

namespace Risultato.Tests.Popups;

/// <summary>The real game scene on the headless host, one frame in, with shortcuts to the popups area's parts.</summary>
internal sealed class PopupsRig : IDisposable
{
    public readonly HeadlessHost Host;

    public PopupsRig(GameLaunchOptions? options = null, string? saveJson = null, Action<SceneHosting>? services = null, string? dataDirectory = null)
    {
        HeadlessOptions headless = new();
        if (saveJson != null || dataDirectory != null)
        {
            // A save without a directory gets a fresh one under a GUID name, so parallel tests
            // can't share a save.
            dataDirectory ??= Path.Combine(Path.GetTempPath(), "risultato-popups-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataDirectory);
            if (saveJson != null) File.WriteAllText(Path.Combine(dataDirectory, "save.json"), saveJson);
            headless.DataDirectory = dataDirectory;
        }
        Host = new HeadlessHost(s =>
        {
            // Runs before the build, so the scene is built against the replaced services.
            services?.Invoke(s);
            return LocalGame.Build(s, options);
        }, headless);
        Host.Step();
    }

    public GameController Game => Host.Scene.Part<GameController>()!;
    public PopupManager Popups => Host.Scene.Part<PopupManager>()!;
    public CoinController Coins => Host.Scene.Part<CoinController>()!;
    public HouseAdsService Ads => Host.Scene.Part<HouseAdsService>()!;
    public HouseAdOverlay Overlay => Ads.overlay!;
    public SoundPlayer Sound => Host.Scene.Part<SoundPlayer>()!;
    public RecordingAudio Audio => Host.Audio;

    public string CoinsLabel => Coins.coinsText!.Content;

    /// <summary>Flying coins now out of the pool.</summary>
    public int CoinsInFlight
    {
        get
        {
            int n = 0;
            var pool = Coins.coinPool;
            if (pool == null) return 0;
            // The pool's list also holds coins at rest, which are inactive, so only active ones
            // count.
            foreach (var go in pool.instantiatedObjects) if (go.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>
    /// Finds closed popups too, by searching inactive objects. Single throws unless exactly one
    /// popup of type T carries the id.
    /// </summary>
    public T Popup<T>(PopupId id) where T : Popup
    {
        var layer = Popups.popupContainer!;
        var list = new List<T>();
        layer.GetComponentsInChildren(list, includeInactive: true);
        return list.Single(p => p.popupId == id);
    }

    /// <summary>Shows a popup and lets its show animation finish.</summary>
    public void Show(PopupId id, object?[]? inData = null, PopupClosedHandler? onClosed = null)
    {
        Popups.Show(id, inData, onClosed);
        Host.Advance(0.4f);
    }

    public void Press(Button button) => Host.Click(button.GameObject);

    public void Dispose() => Host.Dispose();
}
