using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>Everything the desktop host hands the game, built in one place by <see cref="Program"/>.</summary>
public sealed class DesktopServices
{
    public DesktopServices(ILog log, IFontSet fonts, IAudioBackend audio, IPlatform platform, DesktopOptions options)
    {
        Log = log; Fonts = fonts; Audio = audio; Platform = platform; Options = options;
    }

    public ILog Log { get; }
    public IFontSet Fonts { get; }
    public IAudioBackend Audio { get; }
    public IPlatform Platform { get; }

    /// <summary>The command line, for the options the game reads itself (language, challenge, autoplay ...).</summary>
    public DesktopOptions Options { get; }
}
