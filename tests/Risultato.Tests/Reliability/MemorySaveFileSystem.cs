using Risultato.Files;
using System.Text;
using Risultato.Game.Save;

namespace Risultato.Tests.Reliability;

/// <summary>A save directory in memory, holding whatever bytes a test hands it as save.json.</summary>
internal sealed class MemorySaveFileSystem : SaveFileSystem
{
    private readonly Dictionary<string, byte[]> files = new();

    public MemorySaveFileSystem(string path, byte[]? content)
    {
        if (content != null) files[path] = content;
    }

    public override bool Exists(string path) => files.ContainsKey(path);

    public override string ReadAllText(string path)
    {
        // the same decoding File.ReadAllText does: a byte-order mark honoured, bad bytes replaced
        using var reader = new StreamReader(new MemoryStream(files[path]), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public override void WriteDurably(string path, string content) => files[path] = new UTF8Encoding(false).GetBytes(content);

    public override void Move(string from, string to, bool overwrite)
    {
        if (!overwrite && files.ContainsKey(to)) throw new IOException("exists");
        files[to] = files[from];
        files.Remove(from);
    }

    public override void Delete(string path) => files.Remove(path);
}
