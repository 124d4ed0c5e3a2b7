using Risultato.Engine;
using Risultato.Game.Art;

namespace Risultato.Desktop;

/// <summary>
/// A first start's painted textures once the art cache file holding them is written: that file, opened again
/// for reading, and the section of each texture. Made on the worker that wrote the file and applied once on the
/// game thread; from then on the textures hold no pixels of their own and are drawn from the GPU copy or read
/// from the file when first drawn, as on a later start.
/// </summary>
public sealed class StoredArt
{
    private readonly CacheFile file;
    private readonly (Texture Texture, string Section)[] pictures;

    private StoredArt(CacheFile file, (Texture, string)[] pictures) { this.file = file; this.pictures = pictures; }

    /// <summary>
    /// The textures <paramref name="written"/> into <paramref name="file"/>; null (the file closed) when there is
    /// no file, nothing was written, or a texture's section is missing or of another size than its pixels.
    /// </summary>
    public static StoredArt? Open(CacheFile? file, IReadOnlyList<(Texture Texture, string Section)> written)
    {
        if (file == null) return null;
        bool whole = written.Count > 0;
        foreach (var (texture, section) in written)
            if (texture.Pixels == null || file.LengthOf(section) != texture.Pixels.LongLength) whole = false;
        if (whole) return new StoredArt(file, written.ToArray());
        file.Dispose();
        return null;
    }

    public int Count => pictures.Length;

    /// <summary>Lets each texture's pixels go where the renderer can do without them; returns how many did. Game thread only.</summary>
    public int Apply()
    {
        int released = 0;
        foreach (var (texture, section) in pictures)
            if (RaylibRenderer.LeaveOnDisk(texture, new StoredPicture(file, section))) released++;
        if (released == 0) file.Dispose();
        return released;
    }
}
