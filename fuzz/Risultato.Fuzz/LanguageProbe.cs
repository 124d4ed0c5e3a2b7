using Risultato.Engine;
using Risultato.Game.Localization;
using Risultato.Game.Seams;

namespace Risultato.Fuzz;

/// <summary>
/// The language manager, alone in a headless scene, loading the fuzzer's bytes as its English
/// table through its public path: file on disk, Latin-1 read, table parse.
/// </summary>
public static class LanguageProbe
{
    private static HeadlessHost? host;
    private static LocalizationManager? manager;
    private static string assets = "";

    public static void Read(byte[] data, ILog log)
    {
        if (manager == null) Start();
        File.WriteAllBytes(Path.Combine(assets, Languages.English.FileName), data);
        manager!.LoadSetLanguage(Languages.English.FileName);
        manager.GetLocalizedValue("tempo");
    }

    private static void Start()
    {
        assets = Path.Combine(Path.GetTempPath(), "risultato-fuzz-language-" + Environment.ProcessId);
        Directory.CreateDirectory(assets);
        host = new HeadlessHost(services =>
        {
            var scene = new Scene(services);
            var root = scene.CreateObject("Root");
            root.SetActive(false);
            manager = scene.CreateObject("Localization", root, rect: false).AddComponent<LocalizationManager>();
            root.SetActive(true);
            return scene;
        }, new HeadlessOptions { AssetDirectory = assets, RethrowExceptions = true });
    }
}
