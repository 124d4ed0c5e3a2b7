using Risultato.Engine;
using Risultato.Game.Art;

namespace Risultato.Desktop;

/// <summary>
/// A first start's textures still painted in memory once the art cache file is written, each beside the same
/// picture left in that file (what a later start makes). Made on the worker that wrote the file and applied once
/// on the game thread; from then on those textures hold no pixels of their own and are drawn from their GPU copy,
/// or read from the file when first drawn, as on a later start.
/// </summary>
public sealed class StoredArt
{
    private readonly (Texture Texture, StoredPicture Stored)[] pictures;

    private StoredArt((Texture, StoredPicture)[] pictures) => this.pictures = pictures;

    /// <summary>
    /// Each texture of <paramref name="painted"/> that holds pixels, beside its picture in <paramref name="fromFile"/>
    /// (restored with its pictures left on disk from the cache file <paramref name="painted"/> was written to);
    /// null when there is none.
    /// </summary>
    public static StoredArt? Match(ArtLibrary painted, ArtLibrary fromFile)
    {
        var found = new List<(Texture, StoredPicture)>();
        foreach (var (mine, theirs) in painted.SamePictures(fromFile))
            if (mine.Pixels != null && theirs.HostHandle is StoredPicture stored) found.Add((mine, stored));
        return found.Count == 0 ? null : new StoredArt(found.ToArray());
    }

    public int Count => pictures.Length;

    /// <summary>Reads each picture ahead from the file (any thread), so that drawing it first only uploads it.</summary>
    public void ReadAhead()
    {
        foreach (var (texture, stored) in pictures)
            RaylibRenderer.ReadAhead(texture, stored);
    }

    /// <summary>Lets each texture's pixels go where the renderer can do without them; returns how many did. Game thread only.</summary>
    public int Apply()
    {
        int released = 0;
        foreach (var (texture, stored) in pictures)
            if (RaylibRenderer.LeaveOnDisk(texture, stored)) released++;
        return released;
    }
}
