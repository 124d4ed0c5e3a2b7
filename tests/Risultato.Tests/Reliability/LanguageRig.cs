using Risultato.Engine;
using Risultato.Game.Localization;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Tests.Reliability;

/// <summary>
/// A scene holding the real save store and the language manager, over an asset directory and a
/// data directory of the test's own making, so a test can put any file where the game looks.
/// </summary>
internal sealed class LanguageRig : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "risultato-lang-" + Guid.NewGuid().ToString("N"));
    public readonly string Assets;
    public readonly string Data;
    private HeadlessHost? host;

    public LanguageRig()
    {
        Assets = Path.Combine(Root, "assets");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Assets);
        Directory.CreateDirectory(Data);
    }

    public LocalizationManager Manager { get; private set; } = null!;
    public MemoryLog Log => host!.Log;

    public void WriteAsset(string fileName, byte[] bytes) => File.WriteAllBytes(Path.Combine(Assets, fileName), bytes);

    public void WriteSave(string json) => File.WriteAllText(Path.Combine(Data, SaveFile.FileName), json);

    /// <summary>Starts the scene: the store wakes first, then the manager restores its language and loads it.</summary>
    public LanguageRig Start(string deviceLanguage = "en")
    {
        host = new HeadlessHost(services =>
        {
            var scene = new Scene(services);
            var game = StandInGame.For(scene);
            var root = scene.CreateObject("Root");
            root.SetActive(false);
            game.SaveStore = scene.CreateObject("SaveStore", root, rect: false).AddComponent<SaveStore>();
            Manager = scene.CreateObject("Localization", root, rect: false).AddComponent<LocalizationManager>();
            game.Localization = Manager;
            root.SetActive(true);
            return scene;
        }, new HeadlessOptions { AssetDirectory = Assets, DataDirectory = Data, DeviceLanguage = deviceLanguage });
        host.Step();
        return this;
    }

    public void Dispose()
    {
        host?.Dispose();
        Directory.Delete(Root, true);
    }
}
