/*
 * Builds its geometry once, in the constructor, as meshes laid out on a fixed canvas, and
 * afterwards only redraws it. Step advances the clock and watches for Escape; Render replays the
 * meshes back to front and uses that clock to turn one of them. The texts are glyph quads, so each
 * must be drawn with the atlas of the font that laid it out.
 */
using System.Numerics;
using Risultato.Engine;
using EngineColor = Risultato.Engine.Color;

namespace Risultato.Desktop;

/// <summary>
/// A stand-in scene that exercises every path of the renderer: a gradient, filled shapes, a texture painted in
/// code, translucent layers, a clipped mesh and text built as glyph quads from the host's fonts.
/// </summary>
public sealed class PlaceholderGame : IHostedGame
{
    /// <summary>
    /// The constructor and Render place everything in these units with literal numbers, so a new
    /// size here means moving the shapes and the background quad too.
    /// </summary>
    private static readonly Vector2 canvas = new(1080, 1920);
    private static readonly EngineColor backdrop = EngineColor.FromHex(0x101018);

    private readonly IFontSet fonts;
    private readonly Mesh background = new(), shapes = new(), spinner = new(), picture = new(), veil = new(), title = new(), caption = new(), stripes = new();
    private readonly Texture checker;
    private float time;

    public PlaceholderGame(DesktopServices services)
    {
        fonts = services.Fonts;
        checker = PaintChecker(128);

        MeshBuilder.Quad(background, 0, 0, 1080, 1920, new Color32(38, 70, 140, 255), new Color32(240, 140, 70, 255));
        MeshBuilder.RoundedRect(shapes, 90, 1220, 900, 260, 60, new Color32(250, 250, 245, 255));
        MeshBuilder.RoundedRect(shapes, 130, 1260, 820, 180, 40, new Color32(46, 160, 90, 255));
        MeshBuilder.Circle(shapes, new Vector2(270, 760), 150, new Color32(220, 50, 60, 255));
        MeshBuilder.Circle(shapes, new Vector2(810, 760), 150, new Color32(60, 110, 220, 255));
        // Centred on the origin (x from -110 to 110, y from -30 to 30) so that Render's rotation
        // turns it about its own middle.
        MeshBuilder.RoundedRect(spinner, -110, -30, 220, 60, 30, new Color32(255, 220, 60, 255));
        MeshBuilder.Quad(picture, 390, 560, 300, 300, Color32.White, Color32.White, withUv: true);
        // Half-transparent white over the two circles: the overlap must look washed, not opaque.
        MeshBuilder.Quad(veil, 150, 700, 780, 120, new Color32(255, 255, 255, 128), new Color32(255, 255, 255, 128));
        for (int i = 0; i < 12; i++)
            MeshBuilder.Quad(stripes, i * 90, 300, 45, 200, new Color32(20, 20, 30, 200), new Color32(20, 20, 30, 200));

        GlyphText.Append(title, fonts.Bold, Risultato.Game.GameInfo.Title, 540, 1700, 150, new Color32(255, 255, 255, 255), centred: true);
        GlyphText.Append(caption, fonts.Regular, "√16 + 5² − 3 × 2 = 35 · àèéìòù ÄÖÜß ç ñ °", 540, 1385, 44, new Color32(255, 255, 255, 255), centred: true);
    }

    public bool QuitRequested { get; private set; }

    public void Step(float dt, ReadOnlySpan<InputEvent> events)
    {
        time += dt;
        // Escape only ever sets the flag; nothing here clears it again.
        foreach (ref readonly InputEvent e in events)
            if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Escape) QuitRequested = true;
    }

    public void Render(IRenderer renderer)
    {
        renderer.BeginFrame(canvas, backdrop);
        Matrix3x2 id = Matrix3x2.Identity;
        // Later meshes cover earlier ones, so the order matters: the veil has to follow the shapes
        // and the picture it tints.
        renderer.DrawMesh(background, id, 1f, null, null);
        renderer.DrawMesh(shapes, id, 1f, null, null);
        renderer.DrawMesh(picture, id, 1f, checker, null);
        renderer.DrawMesh(veil, id, 1f, null, null);
        // Rotation comes first, then the move to (540, 1050); swapped, the bar would circle the
        // canvas origin. The angle is twice the clock in radians, so a full turn takes about 3.14
        // units of time.
        Matrix3x2 spin = Matrix3x2.CreateRotation(time * 2f) * Matrix3x2.CreateTranslation(540, 1050);
        renderer.DrawMesh(spinner, spin, 0.8f, null, null);
        // The stripes run the full width; the clip keeps only the middle.
        renderer.DrawMesh(stripes, id, 1f, null, new Rect(200, 250, 680, 300));
        renderer.DrawMesh(title, id, 1f, fonts.Bold.Atlas, null);
        renderer.DrawMesh(caption, id, 1f, fonts.Regular.Atlas, null);
        renderer.EndFrame();
    }

    /// <summary>
    /// The clock moves only in Step, so there is no other motion to halt here.
    /// </summary>
    public void Pause(bool paused) { }

    public void Shutdown() { }

    private static Texture PaintChecker(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Four bytes per pixel, row by row: with n = 128, x = 1, y = 2 starts at byte
                // 1028.
                int i = (y * n + x) * 4;
                // Integer division makes squares of 16 pixels: x = 20, y = 5 gives 1 + 0, odd, so
                // a light one.
                bool dark = ((x / 16) + (y / 16)) % 2 == 0;
                px[i] = (byte)(dark ? 30 : 255);
                px[i + 1] = (byte)(dark ? 30 : (x * 255 / n));
                px[i + 2] = (byte)(dark ? 60 : (y * 255 / n));
                // Fades out towards the bottom: checks that texture alpha blends too.
                px[i + 3] = (byte)(255 - y * 160 / n);
            }
        return new Texture("checker", n, n, px);
    }
}
