using System.Diagnostics;
using System.Globalization;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// The desktop machine as the game sees it: language, browser and the window. It makes the data folder; the
/// game's files are handed over as stores over it and over the shipped files (see EngineGame).
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly ILog log;
    private readonly Action toggleFullscreen;

    public DesktopPlatform(ILog log, string dataDirectory, string? languageOverride, Action toggleFullscreen)
    {
        this.log = log;
        this.toggleFullscreen = toggleFullscreen;
        try { Directory.CreateDirectory(dataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[DesktopPlatform] cannot create the data directory {dataDirectory}: {e.Message}");
        }
        DeviceLanguage = languageOverride ?? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    }

    public string DeviceLanguage { get; }

    /// <summary>Set by <see cref="RequestQuit"/>; the loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsWeb(url))
        {
            log.Warning($"[DesktopPlatform] refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            log.Warning($"[DesktopPlatform] could not open '{url}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Through the window library (GLFW underneath), on the game thread, which owns the window. The string
    /// overload allocates its UTF-8 copy: fine once per button press, never per frame.
    /// </summary>
    public void SetClipboardText(string text) => Raylib_cs.Raylib.SetClipboardText(text);

    /// <summary>Through the window library as well, on the game thread; asked only when the player pastes.</summary>
    public string GetClipboardText()
    {
        try
        {
            return Raylib_cs.Raylib.GetClipboardText_() ?? "";
        }
        catch (Exception e) when (e is NullReferenceException or ArgumentException)
        {
            return ""; // an empty or foreign clipboard gives no text
        }
    }

    public void RequestQuit() => QuitRequested = true;

    public void ToggleFullscreen() => toggleFullscreen();

    public bool IsFullscreen => Raylib_cs.Raylib.IsWindowReady() && Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);
}
