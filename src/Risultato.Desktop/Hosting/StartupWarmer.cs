using Risultato.Engine;
using Risultato.Game.SceneSetup;

namespace Risultato.Desktop;

/// <summary>
/// Paints the game's pictures and rasterises the fonts on worker threads while the window is being
/// created, so that the first frame does not wait for each in turn. The art cache is shared and locked:
/// when the scene asks for it first, it simply waits for the painting in progress.
/// </summary>
public static class StartupWarmer
{
    public static void Start(ILog log, (string Regular, string Bold) fonts)
    {
        DesktopFonts.BeginPreparing(fonts.Regular, fonts.Bold);
        ThreadPool.UnsafeQueueUserWorkItem(static l =>
        {
            try { ArtCache.Get(); }
            catch (Exception e) { l.Error("[StartupWarmer] painting the art ahead failed: " + e.Message); }
        }, log, preferLocal: false);
    }
}
