using Risultato.Game.Art;

namespace Risultato.Desktop;

/// <summary>
/// What <c>Texture.HostHandle</c> holds for a picture left in a cache file (RGBA8, row 0 at the top): the
/// renderer reads it straight into native memory when it is first drawn, uploads it and lets the memory
/// go, so no managed copy of the pixels is ever made.
/// </summary>
public sealed class StoredPicture
{
    public StoredPicture(CacheFile file, string section) { File = file; Section = section; }

    public CacheFile File { get; }
    public string Section { get; }
}
