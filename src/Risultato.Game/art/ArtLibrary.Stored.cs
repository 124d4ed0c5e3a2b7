using System.Numerics;
using System.Text;
using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>
/// Keeping the painted art in named sections (on the desktop its start-up cache file), so later start-ups read the pictures instead of
/// painting them: one section lists the textures, sprites and pack backgrounds, one section per texture
/// holds its RGBA8 pixels.
/// </summary>
public sealed partial class ArtLibrary
{
    public const string TableSection = "art/table";
    public const string TextureSectionPrefix = "art/texture/";

    /// <summary>
    /// Writes every picture painted so far (the pack backgrounds asked for included) into a cache file;
    /// <paramref name="afterTexture"/> (section, texture) may add a host's own sections for each picture.
    /// <paramref name="morePacks"/> (main colour, secondary colour, seed) are pack backgrounds painted for the
    /// file only, one at a time, each written and let go before the next is painted: the library does not
    /// keep them (see <see cref="AdoptPackBackgrounds"/> for taking them from the file afterwards).
    /// <paramref name="storeWithoutPixels"/> (section, texture) writes a texture that holds no pixels (its own
    /// sections included) and says whether it could; without it such a texture cannot be stored.
    /// </summary>
    public void Store(ISectionWriter writer, Action<string, Texture>? afterTexture = null, IReadOnlyList<(Color Main, Color Secondary, int Seed)>? morePacks = null,
        Func<string, Texture, bool>? storeWithoutPixels = null)
    {
        var textures = new List<(string Name, int Width, int Height, bool Smooth)>();
        var known = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        int Write(Texture t)
        {
            string section = TextureSectionPrefix + textures.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A texture may let its pixels go meanwhile (the game thread hands them to an earlier cache file).
            byte[]? pixels = t.Pixels;
            if (pixels != null)
            {
                writer.Add(section, pixels);
                afterTexture?.Invoke(section, t);
            }
            // A picture whose pixels are elsewhere (left in an earlier cache file): the host writes its sections.
            else if (storeWithoutPixels?.Invoke(section, t) != true) throw new InvalidOperationException(t + " has no pixels to store");
            textures.Add((t.Name, t.Width, t.Height, t.Smooth));
            return textures.Count - 1;
        }
        int IndexOf(Texture t)
        {
            if (!known.TryGetValue(t, out int i)) known.Add(t, i = Write(t));
            return i;
        }
        List<KeyValuePair<(Color, Color, int), Sprite>> packs;
        lock (packBackgrounds) packs = new(packBackgrounds);

        var spriteList = new List<Sprite>(sprites.Values);
        var spriteTextures = new int[spriteList.Count];
        int atlas = IndexOf(Atlas);
        for (int i = 0; i < spriteList.Count; i++) spriteTextures[i] = IndexOf(spriteList[i].Texture);
        var packEntries = new List<((Color, Color, int) Key, string Name, int Texture)>(packs.Count + (morePacks?.Count ?? 0));
        foreach (var (key, sprite) in packs) packEntries.Add((key, sprite.Name, IndexOf(sprite.Texture)));
        if (morePacks != null)
            foreach (var (main, secondary, seed) in morePacks)
            {
                var key = (main, secondary, seed);
                if (packEntries.Exists(e => e.Key == key)) continue;
                string name = PackBackgroundName(seed);
                Texture painted;
                using (var picture = Backgrounds.Pack(main, secondary, seed)) painted = picture.ToTexture(name);
                packEntries.Add((key, name, Write(painted)));
            }

        // The table last: the pictures are written as they come.
        var table = new MemoryStream();
        using (var w = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(textures.Count);
            foreach (var t in textures) { w.Write(t.Name); w.Write(t.Width); w.Write(t.Height); w.Write(t.Smooth); }
            w.Write(atlas);
            w.Write(spriteList.Count);
            for (int i = 0; i < spriteList.Count; i++)
            {
                var s = spriteList[i];
                w.Write(s.Name); w.Write(spriteTextures[i]);
                w.Write(s.Rect.X); w.Write(s.Rect.Y); w.Write(s.Rect.Width); w.Write(s.Rect.Height);
                w.Write(s.Border.X); w.Write(s.Border.Y); w.Write(s.Border.Z); w.Write(s.Border.W);
                w.Write(s.BorderScale);
            }
            w.Write(packEntries.Count);
            foreach (var ((main, secondary, seed), name, texture) in packEntries)
            {
                WriteColor(w, main); WriteColor(w, secondary); w.Write(seed);
                w.Write(name); w.Write(texture);
            }
        }
        writer.Add(TableSection, table.GetBuffer().AsSpan(0, (int)table.Length));
    }

    /// <summary>
    /// Takes into this library the pack backgrounds of <paramref name="stored"/> (a library restored from the
    /// cache this one wrote) that it does not have yet; those it painted in the meantime stay as they are.
    /// </summary>
    public void AdoptPackBackgrounds(ArtLibrary stored)
    {
        List<KeyValuePair<(Color, Color, int), Sprite>> theirs;
        lock (stored.packBackgrounds) theirs = new(stored.packBackgrounds);
        lock (packBackgrounds)
            foreach (var (key, sprite) in theirs) packBackgrounds.TryAdd(key, sprite);
    }

    /// <summary>
    /// Each texture of this library beside the same picture's texture in <paramref name="other"/> (a library
    /// restored from the cache this one wrote): the atlas, each sprite's by name, and each pack background both
    /// hold by its colours and seed; a texture both share, or pictures of different sizes, are left out.
    /// </summary>
    public List<(Texture Mine, Texture Theirs)> SamePictures(ArtLibrary other)
    {
        var pairs = new List<(Texture, Texture)>();
        var seen = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        void Pair(Texture mine, Texture theirs)
        {
            if (mine != theirs && mine.Width == theirs.Width && mine.Height == theirs.Height && seen.Add(mine)) pairs.Add((mine, theirs));
        }
        Pair(Atlas, other.Atlas);
        foreach (var (name, sprite) in sprites)
            if (other.sprites.TryGetValue(name, out var theirs)) Pair(sprite.Texture, theirs.Texture);
        List<KeyValuePair<(Color, Color, int), Sprite>> packs;
        lock (packBackgrounds) packs = new(packBackgrounds);
        lock (other.packBackgrounds)
            foreach (var (key, sprite) in packs)
                if (other.packBackgrounds.TryGetValue(key, out var theirs)) Pair(sprite.Texture, theirs.Texture);
        return pairs;
    }

    /// <summary>
    /// The art as a cache file holds it, or null when the file lacks a part or its parts disagree.
    /// <paramref name="makeTexture"/> (file, section, name, width, height) makes each texture; by default
    /// its pixels are read into memory, a host may instead leave them on disk until the texture is first drawn.
    /// </summary>
    public static ArtLibrary? Restore(ISectionReader file, Func<ISectionReader, string, string, int, int, Texture?>? makeTexture = null)
    {
        makeTexture ??= ReadTexture;
        byte[]? table = file.ReadBytes(TableSection);
        if (table == null) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(table), Encoding.UTF8);
            int textureCount = r.ReadInt32();
            if (textureCount <= 0 || textureCount > 1024) return null;
            var textures = new Texture[textureCount];
            for (int i = 0; i < textureCount; i++)
            {
                string name = r.ReadString();
                int width = r.ReadInt32(), height = r.ReadInt32();
                bool smooth = r.ReadBoolean();
                string section = TextureSectionPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (width <= 0 || height <= 0 || width > 16384 || height > 16384 || file.LengthOf(section) != (long)width * height * 4) return null;
                var t = makeTexture(file, section, name, width, height);
                if (t == null) return null;
                t.Smooth = smooth;
                textures[i] = t;
            }
            int atlas = r.ReadInt32();
            if ((uint)atlas >= (uint)textureCount) return null;
            int spriteCount = r.ReadInt32();
            if (spriteCount < 0 || spriteCount > 4096) return null;
            var sprites = new Dictionary<string, Sprite>(spriteCount);
            for (int i = 0; i < spriteCount; i++)
            {
                string name = r.ReadString();
                int t = r.ReadInt32();
                var rect = new Rect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var border = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                float scale = r.ReadSingle();
                if ((uint)t >= (uint)textureCount || !sprites.TryAdd(name, new Sprite(name, textures[t], rect, border, scale))) return null;
            }
            var library = new ArtLibrary(sprites, textures[atlas]);
            int packCount = r.ReadInt32();
            if (packCount < 0 || packCount > 4096) return null;
            for (int i = 0; i < packCount; i++)
            {
                Color main = ReadColor(r), secondary = ReadColor(r);
                int seed = r.ReadInt32();
                string name = r.ReadString();
                int t = r.ReadInt32();
                if ((uint)t >= (uint)textureCount || !library.packBackgrounds.TryAdd((main, secondary, seed), new Sprite(name, textures[t]))) return null;
            }
            if (r.BaseStream.Position != table.Length) return null;
            return library;
        }
        catch (EndOfStreamException) { return null; }
        catch (FormatException) { return null; }   // a name that is not UTF-8
    }

    private static Texture? ReadTexture(ISectionReader file, string section, string name, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        return file.TryRead(section, pixels) ? new Texture(name, width, height, pixels) : null;
    }

    private static void WriteColor(BinaryWriter w, Color c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }

    private static Color ReadColor(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
