using System.Numerics;
using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>
/// Packs painted pictures into one texture, so the interface draws from a single atlas and the
/// renderer keeps its batches. Shelf packing, tallest first, with a transparent gutter between
/// cells so bilinear sampling never reaches a neighbour. The builder owns the pictures added to it and
/// disposes each once it is copied in.
/// </summary>
internal sealed class AtlasBuilder
{
    private const int Gutter = 2;

    private readonly record struct Entry(string Name, Painter Picture, Vector4 Border, float BorderScale);

    private readonly List<Entry> entries = new();

    public int AtlasWidth { get; }

    public AtlasBuilder(int atlasWidth) { AtlasWidth = atlasWidth; }

    public void Add(string name, Painter picture, Vector4 border = default, float borderScale = 1f)
    {
        if (picture.Width + 2 * Gutter > AtlasWidth) throw new ArgumentException($"{name} is wider than the atlas", nameof(picture));
        entries.Add(new Entry(name, picture, border, borderScale));
    }

    /// <summary>Lays out and copies every picture; returns the sprites by name.</summary>
    public Dictionary<string, Sprite> Build(string textureName, out Texture texture)
    {
        var order = new List<int>(entries.Count);
        for (int i = 0; i < entries.Count; i++) order.Add(i);
        // Tallest first, then by insertion, so the layout is the same on every run.
        order.Sort((a, b) =>
        {
            int c = entries[b].Picture.Height.CompareTo(entries[a].Picture.Height);
            return c != 0 ? c : a.CompareTo(b);
        });

        var places = new (int X, int Y)[entries.Count];
        int x = Gutter, y = Gutter, shelf = 0;
        foreach (int i in order)
        {
            var pic = entries[i].Picture;
            if (x + pic.Width + Gutter > AtlasWidth) { x = Gutter; y += shelf + Gutter; shelf = 0; }
            places[i] = (x, y);
            x += pic.Width + Gutter;
            shelf = Math.Max(shelf, pic.Height);
        }
        int height = (y + shelf + Gutter + 3) & ~3;

        var bytes = new byte[AtlasWidth * height * 4];
        // Transparent white, so tinted edges fade without a dark fringe.
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bytes.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
        texture = new Texture(textureName, AtlasWidth, height, bytes);

        var sprites = new Dictionary<string, Sprite>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var (px, py) = places[i];
            e.Picture.CopyRgba(bytes, (py * AtlasWidth + px) * 4, AtlasWidth);
            sprites.Add(e.Name, new Sprite(e.Name, texture, new Rect(px, py, e.Picture.Width, e.Picture.Height), e.Border, e.BorderScale));
            e.Picture.Dispose();
        }
        return sprites;
    }
}
