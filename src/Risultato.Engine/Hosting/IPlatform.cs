namespace Risultato.Engine;

/// <summary>
/// What the host machine offers the game beyond drawing and sound: its language, the browser, the
/// clipboard, the window. The desktop program fills it in; the headless host fakes it. Files are not
/// here: the front end hands the game an asset source and a data-file store, and names no folder.
/// </summary>
public interface IPlatform
{
    /// <summary>Two-letter ISO language of the device ("it", "en", ...).</summary>
    string DeviceLanguage { get; }

    /// <summary>Opens a web address (<see cref="WebAddress.IsWeb"/>) in the browser; false for anything else or when it could not.</summary>
    bool OpenUrl(string url);

    /// <summary>Asks the host to end the program after the current frame (orderly shutdown).</summary>
    void RequestQuit();

    /// <summary>True once something asked the program to end through <see cref="RequestQuit"/>.</summary>
    bool QuitRequested { get; }

    /// <summary>Puts a text on the system clipboard (a no-op where there is none).</summary>
    void SetClipboardText(string text);

    /// <summary>The text on the system clipboard; empty when it holds none or there is no clipboard.</summary>
    string GetClipboardText();

    /// <summary>Toggles fullscreen where the host has a window; no-op elsewhere.</summary>
    void ToggleFullscreen();

    /// <summary>Whether the window fills the screen now (false where there is no window).</summary>
    bool IsFullscreen { get; }
}

/// <summary>The one rule for what may be handed to a browser.</summary>
public static class WebAddress
{
    /// <summary>An absolute http or https address with a host: anything else could start a program or read a file.</summary>
    public static bool IsWeb(string? url) =>
        url != null
        && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
