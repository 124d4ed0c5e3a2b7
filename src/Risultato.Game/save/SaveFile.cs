using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Save;

/// <summary>
/// The one save file, below the save store component, in the player's data-file store. Contract:
/// <list type="bullet">
/// <item>Reading happens once: the first <see cref="GetRecord"/> (or <see cref="Load()"/>) reads and
/// parses the file and keeps the object; later calls only look records up.</item>
/// <item>A damaged file (not JSON, not an object, or holding broken surrogate escapes) is kept aside by the
/// store as save.corrupt-&lt;UTC yyyyMMddHHmmss&gt;.json, logged, and the game starts from nothing. A repeated
/// key is not damage: its last value counts.</item>
/// <item>What the store refuses to read (a FIFO, a device, a folder, a huge file) is kept aside like a damaged
/// file, and so is a file nested deeper than <see cref="MaxNesting"/> levels (the game's own files need a
/// handful): the parser gives up at once.</item>
/// <item>A damaged file that cannot be moved aside, or a file that could not be read, is left alone for the
/// rest of the run: <see cref="Write(string)"/> refuses to write over it. So is a file that changed in the
/// store since this run read or last wrote it (another copy of the game on the same folder, its lock deleted
/// by hand, saved newer progress): this run never rolls it back.</item>
/// <item><see cref="Write(string)"/> never throws: the store's write is crash-safe.</item>
/// <item><see cref="Serialize"/> gives the exact one-line layout: records in registration order,
/// members in set order, texts unescaped.</item>
/// </list>
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "save.json";

    private readonly ILog log;
    private readonly IDataFileStore files;
    private JsonObject? root;
    private string? leaveAlone;
    private bool toldLeftAlone;
    private bool stamped;
    private DataFileStamp? stamp;

    public SaveFile(IDataFileStore files, ILog log, string name = FileName)
    {
        this.files = files;
        this.log = log;
        Name = name;
    }

    /// <summary>Opens and reads the file now.</summary>
    public static SaveFile Load(IDataFileStore files, ILog log, string name = FileName)
    {
        var file = new SaveFile(files, log, name);
        file.Load();
        return file;
    }

    public string Name { get; }

    /// <summary>Where the file is, for messages.</summary>
    public string Path => files.PathOf(Name);

    public bool IsLoaded { get; private set; }

    /// <summary>Where a damaged save was kept this run, if anywhere.</summary>
    public string? CorruptCopyPath { get; private set; }

    /// <summary>Reads the file if it has not been read yet.</summary>
    public void Load()
    {
        if (IsLoaded) return;
        LoadOnce();
        stamp = files.StampOf(Name);
        stamped = true;
    }

    private void LoadOnce()
    {
        IsLoaded = true;
        root = null;
        var read = files.Read(Name);
        switch (read.State)
        {
            case DataFileState.Missing:
                return;
            case DataFileState.Refused:
                MoveAside(read.Problem);
                return;
            case DataFileState.Unreadable:
                leaveAlone = "it could not be read";
                log.Error($"[SaveFile] Could not read {Path}: {read.Problem}; starting from defaults, and this run leaves the file as it is");
                return;
        }
        string text = read.Text;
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

    /// <summary>Replaces the file's content crash-safely through the store; false (logged) on failure, the previous file kept.</summary>
    public bool Write(string content)
    {
        if (leaveAlone == null && stamped && !Equals(files.StampOf(Name), stamp))
            leaveAlone = "another copy of the game, or a hand edit, changed it since this run read it";
        if (leaveAlone != null)
        {
            if (!toldLeftAlone) log.Error($"[SaveFile] {Path} is not written this run: {leaveAlone}, and writing over it would lose that");
            toldLeftAlone = true;
            return false;
        }
        if (!files.Write(Name, content)) return false;
        if (stamped) stamp = files.StampOf(Name);
        return true;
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
        CorruptCopyPath = files.KeepAside(Name, why);
        if (CorruptCopyPath == null) leaveAlone = "it is damaged and could not be moved aside";
    }
}
