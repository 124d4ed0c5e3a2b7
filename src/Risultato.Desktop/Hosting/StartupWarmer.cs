using System.Text.Json;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Localization;
using Risultato.Game.Platform;
using Risultato.Game.SceneSetup;

namespace Risultato.Desktop;

/// <summary>
/// Does the start-up work that needs no window on worker threads while the window is being created, so
/// that the scene build and the first frame find it done: the art and the pack
/// backgrounds painted, the sounds synthesised, and the catalogue and language-file readers run once so
/// their code is compiled. Every shared result is made behind a lock or a Lazy: when the scene asks for
/// something first, it waits for the work in progress instead of doing it twice.
/// </summary>
public static class StartupWarmer
{
    // The pack screen paints pack i's background with seed 101 + i; other seeds would only waste a worker.
    private const int PackBackgroundSeedBase = 101;

    public static void Start(ILog log)
    {
        Queue(log, "painting the art", static () =>
        {
            var art = ArtCache.Get();
            var packs = CatalogueAuthoring.Packs;
            for (int i = 0; i < packs.Count; i++)
                art.PackBackground(packs[i].color, packs[i].colorWheel, PackBackgroundSeedBase + i);
        });
        Queue(log, "synthesising the sounds", static () => SoundPlayer.PrepareClips());
        Queue(log, "reading the catalogue", static () =>
        {
            Catalogue.Build(CatalogueAuthoring.BuildPackInfos(CatalogueAuthoring.DefaultLevelsDirectory()));
            LocalizationData.Parse("{\"items\":[{\"key\":\"k\",\"value\":\"v\"}]}");
        });
    }

    private static void Queue(ILog log, string what, Action work) =>
        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            try { s.work(); }
            catch (Exception e) { s.log.Error("[StartupWarmer] " + s.what + " ahead failed: " + e.Message); }
        }, (log, what, work), preferLocal: false);
}
