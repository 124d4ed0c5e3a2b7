using Raylib_cs;

namespace Risultato.Desktop;

/// <summary>What the renderer keeps in <c>Texture.HostHandle</c>: the uploaded texture and the version it shows.</summary>
public sealed class GpuTexture
{
    public GpuTexture(Texture2D handle, int version, bool ownedByRenderer)
    {
        Handle = handle; Version = version; OwnedByRenderer = ownedByRenderer;
    }

    public Texture2D Handle;
    public int Version;

    /// <summary>False for textures someone else unloads (the font atlases).</summary>
    public bool OwnedByRenderer { get; }

    /// <summary>Where the pixels came from when they were never in memory (read again after a release).</summary>
    public StoredPicture? Source { get; set; }

    public bool HasMipmaps => Handle.Mipmaps > 1;
}
