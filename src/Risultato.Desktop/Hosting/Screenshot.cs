using Raylib_cs;

namespace Risultato.Desktop;

/// <summary>
/// Writes what the window shows as a PNG. Call between drawing and EndDrawing: the pending batch is flushed
/// first, or the read-back would miss it. (raylib's TakeScreenshot drops directories, so it is not used.)
/// </summary>
public static class Screenshot
{
    /// <summary>
    /// False when the picture could not be written. Its own folder is made when missing, as `mkdir` would, but
    /// only inside a folder that exists: a path that goes on through missing folders is refused, not built.
    /// </summary>
    public static bool WriteWindow(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            string? parent = Path.GetDirectoryName(dir);
            if (parent == null || !Directory.Exists(parent) || File.Exists(dir)) return false;
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return ok;
    }
}

/// <summary>
/// Decides when the capture writer takes a picture: one per second of game time, numbered from 1
/// ("capture_0001.png", ...). Time while the game is not stepped does not count.
/// </summary>
public sealed class CaptureSchedule
{
    private readonly float interval;
    private float untilNext;

    public CaptureSchedule(float intervalSeconds = 1f)
    {
        interval = intervalSeconds;
        untilNext = intervalSeconds;
    }

    public int Taken { get; private set; }

    /// <summary>Advances by one frame's game time; true when this frame is to be captured.</summary>
    public bool Advance(float dt)
    {
        untilNext -= dt;
        if (untilNext > 0f) return false;
        // A long frame yields one picture, not a burst of identical ones.
        untilNext = untilNext + interval > 0f ? untilNext + interval : interval;
        Taken++;
        return true;
    }

    public static string FileName(int number) => "capture_" + number.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".png";
}
