using System.Text;
using Risultato.Game.Save;

namespace Risultato.Fuzz;

/// <summary>A save directory holding one file in memory, so a fuzz run never touches the disk.</summary>
public sealed class MemoryFileSystem : SaveFileSystem
{
    private readonly byte[] content;
    private bool present = true;

    public MemoryFileSystem(byte[] content) => this.content = content;

    public override bool Exists(string path) => present && path.EndsWith(SaveFile.FileName, StringComparison.Ordinal);

    public override string ReadAllText(string path) => Targets.Decode(content, Encoding.UTF8);

    public override void WriteDurably(string path, string content) { }

    public override void Move(string from, string to, bool overwrite) => present = false;

    public override void Delete(string path) { }
}
