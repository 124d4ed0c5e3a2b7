using System.Text;

namespace Risultato.Game.Save;

/// <summary>
/// The file operations the save file needs, as virtual methods so a test can make one of them
/// fail (a full disk, a crash between writing the temporary file and renaming it).
/// </summary>
public class SaveFileSystem
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public virtual bool Exists(string path) => File.Exists(path);

    public virtual string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Writes the whole content and forces it to the disk before returning.</summary>
    public virtual void WriteDurably(string path, string content)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        byte[] bytes = Utf8NoBom.GetBytes(content);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(true);
    }

    public virtual void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public virtual void Delete(string path) => File.Delete(path);

    public virtual DateTime UtcNow => DateTime.UtcNow;
}
