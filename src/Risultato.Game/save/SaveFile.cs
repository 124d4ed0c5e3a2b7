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
/// folder, a huge file) is moved aside like a damaged file. A value nested deeper than
/// <see cref="MaxNesting"/> levels reads as absent and the rest of the file is kept.</item>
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
            log.Error($"[SaveFile] Could not read {Path}: {e.Message}; starting from defaults");
            return;
        }
        JsonNode? parsed = null;
        string? problem = null;
        int tooDeep = 0;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = ReaderDepth });
            parsed = ToNode(doc.RootElement, 0, ref tooDeep);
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
            if (tooDeep > 0)
                log.Warning($"[SaveFile] {Path}: {tooDeep} value(s) nested deeper than {MaxNesting} levels were ignored; the rest of the file is read");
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

    /// <summary>Values nested deeper than this are junk no owner reads: they read as absent, the rest of the file stays.</summary>
    public const int MaxNesting = 64;

    // The parser itself accepts any depth the size cap allows (its stack is a bit per level); the copy stops at MaxNesting.
    private const int ReaderDepth = (int)DataFiles.MaxBytes;

    /// <summary>
    /// Copies the parsed document into a node tree up front. The lazy tree of JsonNode.Parse would
    /// throw later, inside whichever owner first touched a repeated key or a broken text; built
    /// here, a repeated key keeps its last value and a broken text fails the load as a whole.
    /// </summary>
    private static JsonNode? ToNode(JsonElement element, int depth, ref int tooDeep)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (depth >= MaxNesting) { tooDeep++; return null; }
                var obj = new JsonObject();
                foreach (var member in element.EnumerateObject())
                    obj[member.Name] = ToNode(member.Value, depth + 1, ref tooDeep);
                return obj;
            case JsonValueKind.Array:
                if (depth >= MaxNesting) { tooDeep++; return null; }
                var array = new JsonArray();
                foreach (var item in element.EnumerateArray())
                    array.Add(ToNode(item, depth + 1, ref tooDeep));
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
        for (int n = 1; fileSystem.Exists(target); n++)
            target = System.IO.Path.Combine(dir, $"save.corrupt-{stamp}-{n}.json");
        try
        {
            fileSystem.Move(Path, target, overwrite: false);
            CorruptCopyPath = target;
            log.Error($"[SaveFile] {Path} is damaged ({why}); kept as {target}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[SaveFile] {Path} is damaged ({why}) and could not be moved aside: {e.Message}; starting from defaults");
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
