namespace Risultato.Engine;

/// <summary>
/// A picture the renderer can sample. Game art is painted by code into <see cref="Pixels"/>
/// (RGBA8, straight alpha, row 0 at the top). The host uploads it on first use and again when
/// <see cref="Version"/> changes; the font atlas is created by the host itself and has no pixels here.
/// Once the host holds the picture elsewhere (uploaded, or kept where it can read it again), it may
/// <see cref="ReleasePixels"/>: from then on <see cref="HostHandle"/> is the picture's only source.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? pixels)
    {
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException("pixel buffer must hold width * height * 4 bytes", nameof(pixels));
        Name = name; Width = width; Height = height; Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The painted picture, or null when there is none here (made by the host, or released).</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>
    /// Lets go of <see cref="Pixels"/> for good, so their memory can be collected. Only the host calls this, once
    /// its handle alone can draw the picture: afterwards the texture cannot be rewritten or re-uploaded from here,
    /// and a change of <see cref="Version"/> has nothing to upload.
    /// </summary>
    public void ReleasePixels() => Pixels = null;

    /// <summary>Bumped by whoever rewrites <see cref="Pixels"/>, so the host re-uploads.</summary>
    public int Version { get; set; }

    /// <summary>Sample with bilinear filtering (true) or nearest (false).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Owned by the host: its GPU-side handle. The engine never reads it.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => $"Texture({Name}, {Width}x{Height})";
}
