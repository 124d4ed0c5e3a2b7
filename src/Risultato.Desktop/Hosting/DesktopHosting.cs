using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>Everything the desktop host hands the game, built in one place by <see cref="DesktopApp"/> from the start-up pipeline.</summary>
public sealed class DesktopHosting
{
    public DesktopHosting(ILog log, IFontSet fonts, IAudioBackend audio, IPlatform platform, DesktopOptions options, StartupWarmer warmer)
    {
        Log = log; Fonts = fonts; Audio = audio; Platform = platform; Options = options; Warmer = warmer;
    }

    public ILog Log { get; }
    public IFontSet Fonts { get; }
    public IAudioBackend Audio { get; }
    public IPlatform Platform { get; }

    /// <summary>The painted pictures (read from the start-up cache or painted while the window opened) and the synthesised sounds.</summary>
    public StartupWarmer Warmer { get; }

    /// <summary>The command line, for the options the game reads itself (language, challenge, autoplay ...).</summary>
    public DesktopOptions Options { get; }
}
