namespace Risultato.Engine;

/// <summary>
/// A region of a texture. <see cref="Rect"/> is in texture pixels with the origin at the
/// texture's top-left. <see cref="Border"/> (left, bottom, right, top, in pixels) makes it
/// nine-sliceable; <see cref="BorderScale"/> maps border pixels to canvas units when sliced.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect rect, System.Numerics.Vector4 border = default, float borderScale = 1f)
    {
        Name = name; Texture = texture; Rect = rect; Border = border; BorderScale = borderScale;
    }

    public Sprite(string name, Texture texture) : this(name, texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public string Name { get; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    public System.Numerics.Vector4 Border { get; }
    public float BorderScale { get; }

    public bool HasBorder => Border.X > 0 || Border.Y > 0 || Border.Z > 0 || Border.W > 0;

    public override string ToString() => $"Sprite({Name})";
}
