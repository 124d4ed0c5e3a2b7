namespace Risultato.Engine;

/// <summary>
/// A picture the renderer can sample. Game art is painted by code into <see cref="Pixels"/>
/// (RGBA8, straight alpha, row 0 at the top). The host uploads it on first use and again when
/// <see cref="Version"/> changes; the font atlas is created by the host itself and has no pixels here.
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
    public byte[]? Pixels { get; }

    /// <summary>Bumped by whoever rewrites <see cref="Pixels"/>, so the host re-uploads.</summary>
    public int Version { get; set; }

    /// <summary>Sample with bilinear filtering (true) or nearest (false).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Owned by the host: its GPU-side handle. The engine never reads it.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => $"Texture({Name}, {Width}x{Height})";
}
