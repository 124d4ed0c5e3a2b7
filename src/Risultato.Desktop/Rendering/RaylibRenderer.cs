using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Risultato.Engine;
using EngineColor = Risultato.Engine.Color;
using Mesh = Risultato.Engine.Mesh;
using Texture = Risultato.Engine.Texture;
using Image = Raylib_cs.Image;

using Risultato.Files;

namespace Risultato.Desktop;

/// <summary>
/// Rasterises the game's meshes straight into the window at the canvas-to-window scale (no canvas-sized
/// render texture: on software GL that costs several times the window itself). Textures are uploaded on
/// first use and whenever their version changes. Must be used between BeginDrawing and EndDrawing. Into a picture
/// it drew before (a <see cref="KeptPicture"/>) it can redraw one area alone (<see cref="BeginArea"/>).
/// </summary>
public sealed unsafe class RaylibRenderer : IAreaRenderer, IDisposable
{
    // Vertices per rlgl submission; comfortably below the default batch (8192 quads = 32768 vertices).
    private const int ChunkTriangles = 2048;
    // Above this size a texture gets mipmaps, because the canvas is usually drawn well below 1:1.
    private const int MipmapMinSide = 128;

    private readonly ILog log;
    private readonly List<GpuTexture> owned = new();
    private Texture2D white;
    private Letterbox box;
    private bool scissorOn;
    private Scissor current;
    // While an area is redrawn: its box in framebuffer pixels, which every clip is cut down to.
    private bool inArea;
    private Scissor area;

    private readonly record struct Scissor(int X, int Y, int Width, int Height)
    {
        public bool IsEmpty => Width <= 0 || Height <= 0;

        public Scissor Intersect(Scissor o)
        {
            int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
            int x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
            return new Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private readonly GlUpload gl;

    public RaylibRenderer(ILog log, GlUpload gl)
    {
        this.log = log;
        this.gl = gl;
        Image img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>The letterbox of the current frame (valid after <see cref="BeginFrame"/>).</summary>
    public Letterbox Box => box;

    /// <summary>Meshes and triangles submitted in the current frame (for the frame statistics).</summary>
    public int MeshesThisFrame { get; private set; }
    public int TrianglesThisFrame { get; private set; }

    /// <summary>Pixels cleared and redrawn since the last <see cref="BeginFrame"/> (all of them for a whole frame).</summary>
    public long PixelsThisFrame { get; private set; }

    /// <summary>The areas redrawn since <see cref="BeginCounting"/>, in framebuffer pixels (origin bottom-left).</summary>
    public int AreaCount => areas.Count;

    public (int X, int Y, int Width, int Height) Area(int i) => areas[i];

    private readonly List<(int X, int Y, int Width, int Height)> areas = new(DrawList.MaxChangedAreas);

    /// <summary>One pixel of the window in canvas units, for the current letterbox (valid after a frame began).</summary>
    public float PixelInCanvasUnits => box.Scale > 0 ? 1f / box.Scale : 0f;

    public void BeginFrame(Vector2 canvasSize, EngineColor backdrop)
    {
        box = new Letterbox(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), canvasSize.X, canvasSize.Y);
        inArea = false;
        Raylib.ClearBackground(ToRaylib(backdrop.ToColor32()));
        Begin();
        MeshesThisFrame = 0;
        TrianglesThisFrame = 0;
        PixelsThisFrame = (long)box.WindowWidth * (long)box.WindowHeight;
    }

    /// <summary>
    /// Starts redrawing one area (canvas units, rounded out to whole pixels) of the picture drawn before: it is
    /// cleared to the backdrop and every draw until <see cref="EndFrame"/> is kept inside it. Counts add up over
    /// the areas of one frame.
    /// </summary>
    public void BeginArea(Vector2 canvasSize, EngineColor backdrop, Rect canvasArea)
    {
        box = new Letterbox(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), canvasSize.X, canvasSize.Y);
        var (x, y, w, h) = box.ToScissor(canvasArea);
        area = new Scissor(x, y, w, h);
        inArea = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        scissorOn = true;
        current = area;
        // glClear keeps to the scissor box.
        if (!area.IsEmpty) Raylib.ClearBackground(ToRaylib(backdrop.ToColor32()));
        Begin();
        PixelsThisFrame += (long)w * h;
        if (!this.area.IsEmpty) areas.Add((x, y, w, h));
    }

    // Meshes come in either winding; the default culling would drop half of them.
    private static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Starts the counts of a frame drawn in areas (<see cref="BeginArea"/> adds to them).</summary>
    public void BeginCounting()
    {
        MeshesThisFrame = 0;
        TrianglesThisFrame = 0;
        PixelsThisFrame = 0;
        areas.Clear();
    }

    public void DrawMesh(Mesh mesh, in Matrix3x2 localToCanvas, float alpha, Texture? texture, Rect? clip)
    {
        if (mesh.IndexCount < 3 || alpha <= 0f) return;
        ApplyClip(clip);
        if (scissorOn && current.IsEmpty) return;

        uint texId = ResolveTexture(texture);
        float s = box.Scale, ox = box.OffsetX, oy = box.OffsetY, ch = box.CanvasHeight;
        Matrix3x2 m = localToCanvas;
        // Window = letterbox(canvas = M * local), folded into one affine map.
        float a = m.M11 * s, b = -m.M12 * s, c = m.M21 * s, d = -m.M22 * s;
        float tx = ox + m.M31 * s, ty = oy + (ch - m.M32) * s;
        bool opaque = alpha >= 1f;
        UIVertex[] verts = mesh.Vertices;
        int[] idx = mesh.Indices;
        int triangles = mesh.IndexCount / 3;

        for (int t0 = 0; t0 < triangles; t0 += ChunkTriangles)
        {
            int t1 = Math.Min(triangles, t0 + ChunkTriangles);
            Rlgl.CheckRenderBatchLimit((t1 - t0) * 3);
            // rlgl quirks: a mode change in Begin resets the draw call's texture, and a texture change opens
            // a draw call that still says "quads". Setting the texture on both sides of Begin avoids both.
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texId);
            for (int i = t0 * 3, end = t1 * 3; i < end; i++)
            {
                int vi = idx[i];
                if ((uint)vi >= (uint)mesh.VertexCount) vi = 0;
                ref UIVertex v = ref verts[vi];
                Color32 col = v.Color;
                byte al = opaque ? col.A : (byte)(col.A * alpha + 0.5f);
                Rlgl.Color4ub(col.R, col.G, col.B, al);
                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                float x = v.Position.X, y = v.Position.Y;
                Rlgl.Vertex2f(a * x + c * y + tx, b * x + d * y + ty);
            }
            Rlgl.End();
        }
        MeshesThisFrame++;
        TrianglesThisFrame += triangles;
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        if (scissorOn) { Rlgl.DisableScissorTest(); scissorOn = false; }
        inArea = false;
        Rlgl.EnableBackfaceCulling();
    }

    // The scissor box for a draw: its clip's, cut down to the area being redrawn; none for an unclipped whole frame.
    private void ApplyClip(Rect? clip)
    {
        if (clip is not Rect r && !inArea)
        {
            if (!scissorOn) return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            scissorOn = false;
            return;
        }
        Scissor want;
        if (clip is Rect c)
        {
            var (x, y, w, h) = box.ToScissor(c);
            want = new Scissor(x, y, w, h);
            if (inArea) want = want.Intersect(area);
        }
        else want = area;
        if (want.IsEmpty) want = default;
        if (scissorOn && want == current) return;
        Rlgl.DrawRenderBatchActive();
        if (!scissorOn) Rlgl.EnableScissorTest();
        Rlgl.Scissor(want.X, want.Y, want.Width, want.Height);
        scissorOn = true;
        current = want;
    }

    private uint ResolveTexture(Texture? texture)
    {
        if (texture == null) return white.Id;
        if (texture.HostHandle is GpuTexture gpu)
        {
            if (texture.Pixels != null && gpu.OwnedByRenderer && gpu.Version != texture.Version) Reupload(texture, gpu);
            return gpu.Handle.Id;
        }
        if (texture.HostHandle is StoredPicture stored) return UploadStored(texture, stored);
        if (texture.Pixels == null)
        {
            log.Warning($"[RaylibRenderer] {texture} has neither pixels nor a host texture; drawing it white");
            texture.HostHandle = new GpuTexture(white, texture.Version, false);
            return white.Id;
        }
        return Upload(texture).Handle.Id;
    }

    private GpuTexture Upload(Texture texture)
    {
        fixed (byte* p = texture.Pixels) return Upload(texture, p);
    }

    /// <summary>
    /// Copies a texture left in a cache file (not drawn yet, or drawn and read from there) into another, with its
    /// mipmap levels, under <paramref name="section"/>; false when it is not such a texture or cannot be read.
    /// Any thread: it only reads the handle.
    /// </summary>
    public static bool CopyStored(CacheFile.Writer w, string section, Texture texture)
    {
        var stored = texture.HostHandle switch
        {
            StoredPicture s => s,
            GpuTexture g => g.Source,
            _ => null,
        };
        if (stored == null) return false;
        string from = MipLevelsSection(stored.Section);
        long first = stored.File.LengthOf(stored.Section), levels = Math.Max(0, stored.File.LengthOf(from));
        if (first != (long)texture.Width * texture.Height * 4 || first + levels > int.MaxValue) return false;
        byte* p = (byte*)NativeMemory.Alloc((nuint)(first + levels));
        try
        {
            if (!stored.File.TryRead(stored.Section, new Span<byte>(p, (int)first))) return false;
            if (levels > 0 && !stored.File.TryRead(from, new Span<byte>(p + first, (int)levels))) return false;
            w.Add(section, new ReadOnlySpan<byte>(p, (int)first));
            if (levels > 0) w.Add(MipLevelsSection(section), new ReadOnlySpan<byte>(p + first, (int)levels));
            return true;
        }
        finally { NativeMemory.Free(p); }
    }

    /// <summary>Reads a stored picture ahead, with its mipmap levels when the renderer will want them (any thread).</summary>
    public static void ReadAhead(Texture texture)
    {
        if (texture.HostHandle is StoredPicture stored) ReadAhead(texture, stored);
    }

    /// <summary>Reads <paramref name="stored"/> ahead as the upload of <paramref name="texture"/> will want it (any thread).</summary>
    public static void ReadAhead(Texture texture, StoredPicture stored) =>
        stored.ReadAhead(WantsMipmaps(texture) ? MipLevelsSection(stored.Section) : null);

    /// <summary>The section beside a stored picture that holds its smaller mipmap levels, one after another.</summary>
    public static string MipLevelsSection(string section) => section + "/levels";

    private static bool WantsMipmaps(Texture texture) => texture.Smooth && Math.Max(texture.Width, texture.Height) >= MipmapMinSide;

    /// <summary>Adds a picture's mipmap levels (all but the first) to a cache file, when the renderer would make them.</summary>
    public static void StoreMipLevels(CacheFile.Writer w, string section, Texture texture)
    {
        byte[]? pixels = texture.Pixels;
        if (!WantsMipmaps(texture) || pixels == null) return;
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (MipChain.Build(img) is not Image chain) return;
            long first = (long)texture.Width * texture.Height * 4, all = MipChain.Bytes(texture.Width, texture.Height, 4);
            w.Add(MipLevelsSection(section), new ReadOnlySpan<byte>((byte*)chain.Data + first, checked((int)(all - first))));
            Raylib.UnloadImage(chain);
        }
    }

    private uint UploadStored(Texture texture, StoredPicture stored)
    {
        if (WantsMipmaps(texture) && UploadStoredWithLevels(texture, stored) is GpuTexture withLevels) return withLevels.Handle.Id;
        nuint size = (nuint)texture.Width * (nuint)texture.Height * 4;
        byte* p = stored.TakeReadAhead((long)size);
        bool readAhead = p != null;
        if (!readAhead) p = (byte*)NativeMemory.Alloc(size);
        try
        {
            if (readAhead || stored.File.TryRead(stored.Section, new Span<byte>(p, checked((int)size))))
            {
                var gpu = Upload(texture, p);
                gpu.Source = stored;
                return gpu.Handle.Id;
            }
        }
        finally { NativeMemory.Free(p); }
        log.Warning($"[RaylibRenderer] {texture} could not be read from {stored.File.Path}; drawing it white");
        texture.HostHandle = new GpuTexture(white, texture.Version, false);
        return white.Id;
    }

    // The picture and its levels read into one buffer and uploaded together: nothing made, nothing copied.
    private GpuTexture? UploadStoredWithLevels(Texture texture, StoredPicture stored)
    {
        int w = texture.Width, h = texture.Height;
        long first = (long)w * h * 4, all = MipChain.Bytes(w, h, 4);
        string levels = MipLevelsSection(stored.Section);
        if (stored.File.LengthOf(levels) != all - first) return null;
        byte* ahead = stored.TakeReadAhead(all);
        byte* p = ahead != null ? ahead : (byte*)NativeMemory.Alloc((nuint)all);
        try
        {
            if (ahead == null && (!stored.File.TryRead(stored.Section, new Span<byte>(p, (int)first)) || !stored.File.TryRead(levels, new Span<byte>(p + first, (int)(all - first))))) return null;
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = MipChain.LevelCount(w, h), Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture2D tex = gl.Upload(img);
            if (tex.Id == 0) return null;
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            var gpu = new GpuTexture(tex, texture.Version, true) { Source = stored };
            texture.HostHandle = gpu;
            owned.Add(gpu);
            return gpu;
        }
        finally { NativeMemory.Free(p); }
    }

    private GpuTexture Upload(Texture texture, byte* p)
    {
        Texture2D tex;
        bool mip = WantsMipmaps(texture);
        {
            var img = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // Levels made on the CPU upload with the picture; software GL's own mipmap path is slow to start.
            if (mip && MipChain.Build(img) is Image withLevels)
            {
                tex = gl.Upload(withLevels);
                Raylib.UnloadImage(withLevels);
            }
            else tex = Raylib.LoadTextureFromImage(img);
        }
        if (mip && tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, !texture.Smooth ? TextureFilter.Point : mip ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var gpu = new GpuTexture(tex, texture.Version, true);
        texture.HostHandle = gpu;
        owned.Add(gpu);
        log.Debug($"[RaylibRenderer] uploaded {texture}");
        return gpu;
    }

    private void Reupload(Texture texture, GpuTexture gpu)
    {
        Rlgl.DrawRenderBatchActive();
        if (gpu.Handle.Width == texture.Width && gpu.Handle.Height == texture.Height)
        {
            Raylib.UpdateTexture(gpu.Handle, texture.Pixels!);
            if (gpu.HasMipmaps) Raylib.GenTextureMipmaps(ref gpu.Handle);
            gpu.Version = texture.Version;
            return;
        }
        Raylib.UnloadTexture(gpu.Handle);
        owned.Remove(gpu);
        texture.HostHandle = null;
        Upload(texture);
    }

    /// <summary>
    /// Lets a painted texture's pixels go once a cache file holds them too (a first start's art, once the file is
    /// written): a texture not drawn yet is read from the file when first drawn, as on a later start; one already
    /// uploaded keeps its GPU copy, and a <see cref="Release"/> leaves it to be read from the file again. False,
    /// with nothing changed, while the pixels are still needed (a re-upload pending, or a handle the renderer did
    /// not make). Only on the thread that draws: drawing reads the handle and the pixels.
    /// </summary>
    public static bool LeaveOnDisk(Texture texture, StoredPicture stored)
    {
        if (texture.Pixels == null) return false;
        switch (texture.HostHandle)
        {
            case null: texture.HostHandle = stored; break;
            case GpuTexture gpu when gpu.OwnedByRenderer && gpu.Source == null && gpu.Version == texture.Version
                && gpu.Handle.Width == texture.Width && gpu.Handle.Height == texture.Height:
                gpu.Source = stored;
                stored.DropReadAhead();   // drawn already: nothing will take it
                break;
            default: return false;
        }
        texture.ReleasePixels();
        return true;
    }

    /// <summary>Frees a texture the game no longer draws (the next draw would upload it again).</summary>
    public void Release(Texture texture)
    {
        if (texture.HostHandle is not GpuTexture gpu || !gpu.OwnedByRenderer) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(gpu.Handle);
        owned.Remove(gpu);
        texture.HostHandle = gpu.Source;
    }

    public static Raylib_cs.Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (GpuTexture gpu in owned) Raylib.UnloadTexture(gpu.Handle);
        owned.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
        white = default;
    }
}
