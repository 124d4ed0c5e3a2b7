namespace Risultato.Engine;

/// <summary>
/// The platform of the headless host: a given language and recorded requests. It also carries the host's
/// folders (not part of <see cref="IPlatform"/>), for a test's front end that puts the game's files there.
/// </summary>
public sealed class FakePlatform : IPlatform
{
    private readonly List<string> openedUrls = new();
    private readonly List<string> clipboardTexts = new();

    public FakePlatform(string dataDirectory, string assetDirectory, string deviceLanguage)
    {
        DataDirectory = dataDirectory; AssetDirectory = assetDirectory; DeviceLanguage = deviceLanguage;
    }

    public string DataDirectory { get; set; }
    public string AssetDirectory { get; set; }
    public string DeviceLanguage { get; set; }
    public IReadOnlyList<string> OpenedUrls => openedUrls;
    public bool QuitRequested { get; private set; }

    /// <summary>Every text put on the clipboard, oldest first; the last one is what a paste would give.</summary>
    public IReadOnlyList<string> ClipboardTexts => clipboardTexts;
    public int FullscreenToggles { get; private set; }

    /// <summary>What OpenUrl answers for a web address (anything else is refused, as every platform does).</summary>
    public bool OpenUrlSucceeds { get; set; } = true;

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsWeb(url)) return false;
        openedUrls.Add(url);
        return OpenUrlSucceeds;
    }
    public void SetClipboardText(string text) => clipboardTexts.Add(text);
    public string GetClipboardText() => clipboardTexts.Count > 0 ? clipboardTexts[^1] : "";
    public void RequestQuit() => QuitRequested = true;
    public void ToggleFullscreen() { FullscreenToggles++; IsFullscreen = !IsFullscreen; }
    public bool IsFullscreen { get; set; }
}

/// <summary>A settable wall clock (milliseconds since 1970) that the headless host advances with the frames.</summary>
public sealed class FakeWallClock
{
    public FakeWallClock(double startMilliseconds) { Milliseconds = startMilliseconds; }

    public double Milliseconds { get; set; }

    /// <summary>Advance with the virtual clock (unscaled frame time); off freezes it.</summary>
    public bool FollowsFrames { get; set; } = true;

    public void Advance(double milliseconds) => Milliseconds += milliseconds;
}
