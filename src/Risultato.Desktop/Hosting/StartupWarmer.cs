using Risultato.Engine;
using Risultato.Game.SceneSetup;

namespace Risultato.Desktop;

/// <summary>
/// Paints the game's pictures on a worker thread while the window and the fonts are being created, so
/// that the first frame does not wait for both one after the other. The art cache is shared and locked:
/// when the scene asks for it first, it simply waits for the painting in progress.
/// </summary>
public static class StartupWarmer
{
    public static void Start(ILog log)
    {
        ThreadPool.UnsafeQueueUserWorkItem(static l =>
        {
            try { ArtCache.Get(); }
            catch (Exception e) { l.Error("[StartupWarmer] painting the art ahead failed: " + e.Message); }
        }, log, preferLocal: false);
    }
}
