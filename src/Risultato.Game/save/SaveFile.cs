using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Risultato.Engine;

namespace Risultato.Game.Save;

/// <summary>
/// The one save file, below the save store component. Contract:
/// <list type="bullet">
/// <item>Reading happens once: the first <see cref="GetRecord"/> (or <see cref="Load()"/>) reads and
/// parses the file and keeps the object; later calls only look records up.</item>
/// <item>A damaged file (not JSON, not an object, or holding broken surrogate escapes) is moved aside as
/// save.corrupt-&lt;UTC yyyyMMddHHmmss&gt;.json, logged, and the game starts from nothing. A repeated
/// key is not damage: its last value counts.</item>
/// <item>Only a regular file of at most 16 MiB is read; anything else in its place (a FIFO, a device, a
/// folder, a huge file) is moved aside like a damaged file, and so is a file nested deeper than
/// <see cref="MaxNesting"/> levels (the game's own files need a handful): the parser gives up at once.</item>
/// <item>A damaged file that cannot be moved aside, or a file that could not be read, is left alone for the
/// rest of the run: <see cref="Write(string)"/> refuses to write over it. So is a file that changed on disk
/// since this run read or last wrote it (another copy of the game on the same folder, its lock deleted by
/// hand, saved newer progress): this run never rolls it back.</item>
/// <item><see cref="Write(string)"/> never throws: it writes a temporary file created new beside the file
/// (save.json.&lt;8 hex digits&gt;.tmp), forces it to disk, then renames it over the file, so an interrupted
/// write leaves the previous file whole and a planted file or link is never written through.</item>
/// <item><see cref="Serialize"/> gives the exact one-line layout: records in registration order,
/// members in set order, texts unescaped.</item>
/// </list>
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "save.json";

    private readonly ILog log;
    private readonly SaveFileSystem fileSystem;
    private JsonObject? root;
    private string? leaveAlone;
    private bool toldLeftAlone;
    private bool stamped;
    private (long Length, long Ticks)? stamp;

    public SaveFile(string path, ILog log, SaveFileSystem? fileSystem = null)
    {
        Path = path;
        this.log = log;
        this.fileSystem = fileSystem ?? new SaveFileSystem();
    }

    /// <summary>Opens and reads the file at <paramref name="path"/> now.</summary>
    public static SaveFile Load(string path, ILog log, SaveFileSystem? fileSystem = null)
    {
        var file = new SaveFile(path, log, fileSystem);
        file.Load();
        return file;
    }

    public string Path { get; }

    public bool IsLoaded { get; private set; }

    /// <summary>The path of the file a damaged save was moved to this run, if any.</summary>
    public string? CorruptCopyPath { get; private set; }

    /// <summary>Reads the file if it has not been read yet.</summary>
    public void Load()
    {
        if (IsLoaded) return;
        LoadOnce();
        stamp = fileSystem.StampOf(Path);
        stamped = true;
    }

    private void LoadOnce()
    {
        IsLoaded = true;
        root = null;
        string text;
        try
        {
            switch (fileSystem.KindOf(Path))
            {
                case DataFileKind.Missing:
                    return;
                case DataFileKind.Other:
                    MoveAside("it is not a regular file");
                    return;
            }
            text = fileSystem.ReadAllText(Path);
        }
        catch (DataFileRefusedException e)
        {
            MoveAside(e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            leaveAlone = "it could not be read";
            log.Error($"[SaveFile] Could not read {Path}: {e.Message}; starting from defaults, and this run leaves the file as it is");
            return;
        }
        JsonNode? parsed = null;
        string? problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxNesting });
            parsed = ToNode(doc.RootElement);
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        catch (InvalidOperationException e)
        {
            // A "\ud800" escape parses as JSON but is no text; the file cannot have come from the game.
            problem = e.Message;
        }
        if (parsed is JsonObject obj)
        {
            root = obj;
            return;
        }
        MoveAside(problem ?? "the file is not a JSON object");
    }

    /// <summary>The record saved under <paramref name="id"/>, or nothing.</summary>
    public JsonObject? GetRecord(string id)
    {
        Load();
        return root?[id] as JsonObject;
    }

    /// <summary>Serialises <paramref name="records"/> and writes them; false (logged) when the disk refused.</summary>
    public bool Write(IEnumerable<(string id, SaveRecord record)> records) => Write(Serialize(records));

    /// <summary>
    /// Replaces the file's content crash-safely; false (logged) on failure, the previous file kept. The content goes
    /// to a temporary file created new under a fresh name beside the file, is forced to the disk, then renamed over
    /// the file; what earlier interrupted writes left is removed first.
    /// </summary>
    public bool Write(string content)
    {
        if (leaveAlone == null && stamped && !Equals(fileSystem.StampOf(Path), stamp))
            leaveAlone = "another copy of the game, or a hand edit, changed it since this run read it";
        if (leaveAlone != null)
        {
            if (!toldLeftAlone) log.Error($"[SaveFile] {Path} is not written this run: {leaveAlone}, and writing over it would lose that");
            toldLeftAlone = true;
            return false;
        }
        string? tmp = null;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            foreach (var (stale, why) in fileSystem.RemoveStaleTemporaries(Path))
                log.Warning($"[SaveFile] Could not remove {stale}: {why}");
            for (int attempt = 0; ; attempt++)
            {
                string candidate = fileSystem.NewTemporaryPath(Path);
                // Something already bearing the new name is somebody else's: pick another name, never open it.
                if (attempt < 3 && (fileSystem.Exists(candidate) || Directory.Exists(candidate) || new FileInfo(candidate).LinkTarget != null)) continue;
                tmp = candidate;
                break;
            }
            fileSystem.WriteDurably(tmp, content);
            fileSystem.Move(tmp, Path, overwrite: true);
            if (stamped) stamp = fileSystem.StampOf(Path);
            return true;
        }
        // A file past the process's size limit comes back from .NET as an argument error: the disk refused all the same.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException)
        {
            log.Error($"[SaveFile] Could not write {Path}: {e.Message}; the previous save is kept");
            if (tmp != null) TryDelete(tmp);
            return false;
        }
    }

    public static string Serialize(IEnumerable<(string id, SaveRecord record)> records)
    {
        var sb = new StringBuilder(256);
        sb.Append('{');
        bool first = true;
        foreach (var (id, record) in records)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(id).Append("\":{");
            var entries = record.Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append('"').Append(entries[i].Key).Append("\":");
                entries[i].Value.WriteTo(sb);
            }
            sb.Append('}');
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// The deepest nesting a save may have: the game's own records go a handful of levels down, so anything deeper is
    /// not the game's file. The parser stops there, so a crafted file of a million brackets is refused at once
    /// (the parser's cost grows with the square of the depth it allows).
    /// </summary>
    public const int MaxNesting = 32;

    /// <summary>
    /// Copies the parsed document into a node tree up front. The lazy tree of JsonNode.Parse would
    /// throw later, inside whichever owner first touched a repeated key or a broken text; built
    /// here, a repeated key keeps its last value and a broken text fails the load as a whole.
    /// </summary>
    private static JsonNode? ToNode(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var member in element.EnumerateObject())
                    obj[member.Name] = ToNode(member.Value);
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                foreach (var item in element.EnumerateArray())
                    array.Add(ToNode(item));
                return array;
            case JsonValueKind.String:
                return JsonValue.Create(element.GetString());
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(element.Clone());
        }
    }

    private void MoveAside(string why)
    {
        string dir = System.IO.Path.GetDirectoryName(Path) ?? "";
        string stamp = fileSystem.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = System.IO.Path.Combine(dir, $"save.corrupt-{stamp}.json");
        // A name taken by anything (a file, a folder, a link) is somebody else's.
        for (int n = 1; fileSystem.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget != null; n++)
            target = System.IO.Path.Combine(dir, $"save.corrupt-{stamp}-{n}.json");
        try
        {
            fileSystem.Move(Path, target, overwrite: false);
            CorruptCopyPath = target;
            log.Error($"[SaveFile] {Path} is damaged ({why}); kept as {target}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            leaveAlone = "it is damaged and could not be moved aside";
            log.Error($"[SaveFile] {Path} is damaged ({why}) and could not be moved aside: {e.Message}; starting from defaults, and this run leaves the file as it is");
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (fileSystem.Exists(path)) fileSystem.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"[SaveFile] Could not remove {path}: {e.Message}");
        }
    }
}
