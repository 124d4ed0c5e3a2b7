using System.Numerics;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>Everything the desktop host hands the game, built in one place by <see cref="Program"/>.</summary>
public sealed class DesktopServices
{
    public DesktopServices(ILog log, IFontSet fonts, IAudioBackend audio, IPlatform platform, Vector2 screenSize, DesktopOptions options)
    {
        Log = log; Fonts = fonts; Audio = audio; Platform = platform; ScreenSize = screenSize; Options = options;
    }

    public ILog Log { get; }
    public IFontSet Fonts { get; }
    public IAudioBackend Audio { get; }
    public IPlatform Platform { get; }

    /// <summary>The canvas reference size the game lays out in (1080 by 1920).</summary>
    public Vector2 ScreenSize { get; }

    /// <summary>The command line, for the options the game reads itself (language, challenge, autoplay ...).</summary>
    public DesktopOptions Options { get; }
}
