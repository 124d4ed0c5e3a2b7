using System.Reflection;
using Risultato.Engine;
using Risultato.Game.Art;

using Risultato.Files;

namespace Risultato.Desktop;

/// <summary>
/// Where start-up keeps what it made once (the painted art, the rasterised fonts, the window icon) so later
/// start-ups read it instead: files in the data folder's cache directory, each valid for this build of the
/// game only (its version and the identity of its compiled code). A missing, damaged or older file is made
/// again and replaced. Files are written off the window thread; shutdown waits a little for a write in
/// progress so that the next start finds it.
/// </summary>
public sealed class StartupCache
{
    public const string DirectoryName = "cache";
    public const string ArtFileName = "art.cache";

    private readonly ILog log;
    private readonly List<Task> writes = new();

    public StartupCache(string dataDir, ILog log)
    {
        Directory = Path.Combine(dataDir, DirectoryName);
        this.log = log;
    }

    public string Directory { get; }

    public string ArtPath => Path.Combine(Directory, ArtFileName);

    /// <summary>The font file's cache, named after it (the key says which file, size and characters it holds).</summary>
    public string FontPath(string fontFile) => Path.Combine(Directory, "font-" + SafeName(Path.GetFileNameWithoutExtension(fontFile)) + ".cache");

    public const string FontPathsFileName = "font-paths.cache";
    private const string FontPathsSection = "paths";

    /// <summary>
    /// The two font files a previous start found through fontconfig (which takes two processes and tens of
    /// milliseconds), when both are still there; null otherwise.
    /// </summary>
    public (string Regular, string Bold)? RememberedFonts(Func<string, bool> usable)
    {
        using var file = Open(Path.Combine(Directory, FontPathsFileName), BuildKey);
        var bytes = file?.ReadBytes(FontPathsSection);
        if (bytes == null) return null;
        string[] paths;
        try { paths = new System.Text.UTF8Encoding(false, true).GetString(bytes).Split('\n'); }
        catch (System.Text.DecoderFallbackException) { return null; }
        if (paths.Length != 2 || !Path.IsPathRooted(paths[0]) || !Path.IsPathRooted(paths[1]) || !usable(paths[0]) || !usable(paths[1])) return null;
        return (paths[0], paths[1]);
    }

    public void RememberFonts((string Regular, string Bold) found)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(found.Regular + "\n" + found.Bold);
        WriteLater(Path.Combine(Directory, FontPathsFileName), BuildKey, w => w.Add(FontPathsSection, bytes));
    }

    /// <summary>This build's identity: the game's version and the compiled code of every assembly that paints or rasterises.</summary>
    public static string BuildKey { get; } = MakeBuildKey();

    private static string MakeBuildKey()
    {
        var game = typeof(ArtLibrary).Assembly;
        string version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        return "Risultato " + version + " " + game.ManifestModule.ModuleVersionId.ToString("N") + " "
            + typeof(Texture).Assembly.ManifestModule.ModuleVersionId.ToString("N") + " "
            + typeof(StartupCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    }

    /// <summary>Opens a cache file of this build, or null (and one line in the log when one was there but unusable).</summary>
    public CacheFile? Open(string path, string key)
    {
        var file = CacheFile.Open(path, key, out string? problem);
        if (problem != null) log.Info($"[StartupCache] {Path.GetFileName(path)} {problem}: making it again");
        return file;
    }

    /// <summary>
    /// Writes a cache file on a worker, after <paramref name="prepare"/> (the work that makes what is written),
    /// then runs <paramref name="written"/> once it is in place; shutdown waits for all three. Failures are logged and cost only the next start-up's time.
    /// </summary>
    public void WriteLater(string path, string key, Action<CacheFile.Writer> fill, Action? prepare = null, Action? written = null)
    {
        var task = Task.Run(() =>
        {
            if (prepare != null)
            {
                try { prepare(); }
                catch (Exception e)
                {
                    log.Warning($"[StartupCache] could not make {Path.GetFileName(path)}: {e.Message}");
                    return false;
                }
            }
            if (!Write(path, key, fill)) return false;
            written?.Invoke();
            return true;
        });
        lock (writes) writes.Add(task);
    }

    public bool Write(string path, string key, Action<CacheFile.Writer> fill)
    {
        try
        {
            using var w = CacheFile.Create(path, key);
            fill(w);
            w.Commit();
            return true;
        }
        catch (Exception e) when (CacheFile.IsWriteFailure(e) || e is InvalidOperationException)
        {
            log.Warning($"[StartupCache] could not write {Path.GetFileName(path)}: {e.Message}");
            return false;
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the writes in progress (at shutdown).</summary>
    public void WaitForWrites(TimeSpan timeout)
    {
        Task[] pending;
        lock (writes) pending = writes.ToArray();
        if (pending.Length == 0) return;
        try
        {
            if (!Task.WaitAll(pending, timeout)) log.Warning("[StartupCache] a cache write was still running at shutdown");
        }
        catch (AggregateException e) { log.Warning("[StartupCache] a cache write failed: " + e.InnerException?.Message); }
    }

    private static string SafeName(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] != '-' && chars[i] != '_') chars[i] = '_';
        return chars.Length == 0 ? "font" : new string(chars);
    }
}
