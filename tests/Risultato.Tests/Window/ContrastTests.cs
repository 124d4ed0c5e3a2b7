using System.Diagnostics;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Popups;
using Xunit.Abstractions;
using static Risultato.Tests.Window.ColourVision;

namespace Risultato.Tests.Window;

/// <summary>
/// Every screen and the main popups, drawn by the real window in the normal and the high-contrast theme: each
/// label's text, and each icon, stands out from what is around it for normal vision and for protanopia,
/// deuteranopia and tritanopia (WCAG 2.x: 4.5:1 for text, 3:1 for large text and icons). Where the labels and
/// icons are and in which colour they are drawn comes from the same scene run headless at the same window size;
/// the background is measured in the window's screenshot around them.
/// </summary>
public class ContrastTests : IDisposable
{
    private const int Width = 540, Height = 960;

    // Large text in WCAG terms: 24 px, or 18.66 px in bold; the headless test font's glyphs are 0.7 of the size.
    private const float CapOfSize = 0.7f;

    private static readonly string?[] States =
    {
        null, "pack", "level", "game", "stats", "daily",
        "popup:settings", "popup:store", "popup:leaderboard", "popup:privacy", "popup:sign_in", "popup:not_enough_coins",
    };

    // The icons drawn in the game's own art (white shapes any tint colours), checked at 3:1.
    private static readonly HashSet<string> IconSprites = new()
    {
        "Lock", "Play", "Check", "Star", "Calendar", "BackArrow", "Gear", "Cart", "Trophy", "Bulb", "SpeakerOn", "SpeakerOff",
        "MusicNote", "Close", "Timer", "Globe", "Person", "Gift", "Video", "Shuffle", "BarChart", "Contrast",
    };

    // Windows open a few at a time, so the run does not starve the window tests beside it.
    private static readonly SemaphoreSlim Windows = new(4);

    private readonly ITestOutputHelper output;
    private readonly string temp = Path.Combine(Path.GetTempPath(), "risultato-contrast-" + Guid.NewGuid().ToString("N"));

    public ContrastTests(ITestOutputHelper output) { this.output = output; Directory.CreateDirectory(temp); }

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    [WindowFact]
    public Task TheNormalThemeKeepsTextAndIconsReadableForEveryColourVision() => Check(highContrast: false);

    [WindowFact]
    public Task TheHighContrastThemeKeepsTextAndIconsReadableForEveryColourVision() => Check(highContrast: true);

    private readonly record struct Mark(string Where, bool IsText, Rect Box, (float R, float G, float B) Colour, float Alpha, float Needed);

    private async Task Check(bool highContrast)
    {
        var problems = new List<string>();
        var lowest = new float[All.Length];
        Array.Fill(lowest, float.MaxValue);
        var lowestWhere = new string[All.Length];
        int measured = 0;
        var shots = new List<Task<(string? State, string Png, string Log)>>();
        foreach (var state in States) shots.Add(Screenshot(state, highContrast));
        var taken = await Task.WhenAll(shots);
        foreach (var (state, png, log) in taken)
        {
            Assert.True(File.Exists(png), $"no screenshot of {state ?? "home"}: {log}");
            var image = PngImage.Read(png);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            foreach (var mark in Marks(state, highContrast))
            {
                if (Background(image, mark) is not { } background) continue;
                measured++;
                var c = mark.Colour;
                float a = mark.Alpha;
                var drawn = (c.R * a + background.R * (1 - a), c.G * a + background.G * (1 - a), c.B * a + background.B * (1 - a));
                foreach (var vision in All)
                {
                    float ratio = background.Same ? 1f : Contrast(drawn, (background.R, background.G, background.B), vision);
                    if (ratio < lowest[(int)vision]) { lowest[(int)vision] = ratio; lowestWhere[(int)vision] = mark.Where; }
                    if (ratio < mark.Needed)
                        problems.Add($"{state ?? "home"} {vision}: {mark.Where} at {ratio:0.00}:1 (needs {mark.Needed}:1), drawn "
                            + $"{Hex(drawn)} on {Hex((background.R, background.G, background.B))}");
                }
            }
        }
        string theme = highContrast ? "high contrast" : "normal";
        output.WriteLine($"{theme} theme, {measured} labels and icons on {States.Length} screens");
        foreach (var vision in All) output.WriteLine($"  lowest {vision}: {lowest[(int)vision]:0.00}:1 ({lowestWhere[(int)vision]})");
        Assert.True(measured > 100, $"only {measured} labels and icons were measured");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static string Hex((float R, float G, float B) c) =>
        $"#{(int)(c.R * 255 + 0.5f):X2}{(int)(c.G * 255 + 0.5f):X2}{(int)(c.B * 255 + 0.5f):X2}";

    private static string SaveText(bool highContrast) => highContrast
        ? "{\"settings\":{\"ask_before_leaving\":true,\"reduced_motion\":false,\"text_size\":0,\"high_contrast\":true}}"
        : "";

    private string DataFolder(string kind, string? state, bool highContrast)
    {
        string dir = Path.Combine(temp, $"{kind}-{(highContrast ? "hc" : "normal")}-{(state ?? "home").Replace(':', '_')}");
        Directory.CreateDirectory(dir);
        if (highContrast) File.WriteAllText(Path.Combine(dir, "save.json"), SaveText(true));
        return dir;
    }

    /// <summary>The real window's picture of a state, after it has settled.</summary>
    private async Task<(string? State, string Png, string Log)> Screenshot(string? state, bool highContrast)
    {
        await Windows.WaitAsync();
        try { return await TakeScreenshot(state, highContrast); }
        finally { Windows.Release(); }
    }

    private async Task<(string? State, string Png, string Log)> TakeScreenshot(string? state, bool highContrast)
    {
        string data = DataFolder("window", state, highContrast);
        string png = Path.Combine(data, "shot.png");
        var psi = GameProgram.StartInfo();
        var args = new List<string> { "--size", $"{Width}x{Height}", "--frames", "150", "--no-ads", "--lang", "en", "--data-dir", data, "--screenshot", png };
        if (state != null) { args.Add("--open"); args.Add(state); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var ended = game.WaitForExitAsync();
        if (await Task.WhenAny(ended, Task.Delay(TimeSpan.FromSeconds(60))) != ended) game.Kill(true);
        return (state, png, await stdout + await stderr);
    }

    /// <summary>The labels and icons of the front layer (the open popup, or the screen), in window pixels, y down.</summary>
    private List<Mark> Marks(string? state, bool highContrast)
    {
        string data = DataFolder("headless", state, highContrast);
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true, Open = state }),
            new HeadlessOptions { DeviceLanguage = "en", ScreenSize = new Vector2(Width, Height), DataDirectory = data });
        host.Advance(2.5f);
        var top = host.Scene.Part<PopupManager>()?.ActivePopup?.GameObject;
        var marks = new List<Mark>();
        foreach (var root in host.Scene.RootObjects) Collect(host, root, 1f, null, top == null, top, marks);
        // The first level's guide moves its hand across the tokens, so what is behind a token depends on the instant
        // of the picture; the daily puzzle's wheel, without the guide, measures them.
        if (host.Scene.Find("Canvas/Screens/Screen_game/FirstLevelGuide/Hand") is { activeInHierarchy: true })
            marks.RemoveAll(m => m.Where.Contains("/LetterWheel/", StringComparison.Ordinal));
        return marks;
    }

    private static void Collect(HeadlessHost host, GameObject go, float alpha, Rect? clip, bool inFront, GameObject? top, List<Mark> marks, bool disabled = false)
    {
        if (!go.activeInHierarchy) return;
        if (go == top) inFront = true;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha < 0.05f) return;
        // The caption of a button drawn as disabled (a purchase this edition lacks) is exempt, as WCAG exempts inactive controls.
        if (go.GetComponent<Button>() is { } button && !button.Interactable && button.targetGraphic is { } face
            && face.GameObject.activeInHierarchy && face.Tint != Color.White) disabled = true;
        if (disabled && go.Name == "Caption") return;
        if (inFront && go.GetComponent<Graphic>() is { } graphic && graphic.IsActiveAndEnabled && Describe(host, graphic, alpha, clip) is { } mark)
            marks.Add(mark);
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.IsActiveAndEnabled && go.RectTransform != null)
        {
            var r = go.RectTransform.WorldRect;
            clip = clip is { } c ? Rect.Intersect(c, r) : r;
        }
        foreach (var child in go.Children) Collect(host, child, alpha, clip, inFront, top, marks, disabled);
    }

    private static Mark? Describe(HeadlessHost host, Graphic graphic, float alpha, Rect? clip)
    {
        var text = graphic as Text;
        bool icon = graphic is Image image && image.Sprite is { } sprite && IconSprites.Contains(sprite.Name);
        if (text == null && !icon) return null;
        if (text != null && (text.Content.Trim().Length == 0 || graphic.GameObject.Name.EndsWith("Shadow", StringComparison.Ordinal))) return null;
        if (graphic.IsDirty) graphic.Rebuild();
        var mesh = graphic.Mesh;
        if (mesh.VertexCount == 0) return null;
        var m = graphic.GameObject.Transform.LocalToWorld;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue, cap = float.MaxValue;
        // Glyph quads (the test font draws each glyph as tall as a capital), or every vertex of an icon.
        int step = text != null ? 6 : 1;
        for (int q = 0; q + (text != null ? 2 : 0) < mesh.VertexCount; q += step)
        {
            var p0 = Vector2.Transform(mesh.Vertices[q].Position, m);
            var p2 = Vector2.Transform(mesh.Vertices[text != null ? q + 2 : q].Position, m);
            float x0 = MathF.Min(p0.X, p2.X), x1 = MathF.Max(p0.X, p2.X), y0 = MathF.Min(p0.Y, p2.Y), y1 = MathF.Max(p0.Y, p2.Y);
            if (clip is { } c && (x1 < c.XMin || x0 > c.XMax || y1 < c.YMin || y0 > c.YMax)) continue;
            if (text != null && y1 - y0 > 0) cap = MathF.Min(cap, y1 - y0);
            xMin = MathF.Min(xMin, x0); xMax = MathF.Max(xMax, x1); yMin = MathF.Min(yMin, y0); yMax = MathF.Max(yMax, y1);
        }
        if (xMax <= xMin || yMax <= yMin) return null;
        var a = host.ScreenPositionOf(new Vector2(xMin, yMin));
        var b = host.ScreenPositionOf(new Vector2(xMax, yMax));
        var box = new Rect(MathF.Min(a.X, b.X), Height - MathF.Max(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        // The colour drawn: the mesh's own (colour, tint and the theme), with the opacity of the groups above it.
        var v = mesh.Vertices[0].Color;
        var colour = (v.R / 255f, v.G / 255f, v.B / 255f);
        float drawnAlpha = v.A / 255f * alpha;
        if (drawnAlpha < 0.05f) return null;
        float needed = 3f;
        if (text != null)
        {
            float capPx = cap * box.Height / MathF.Max(yMax - yMin, 1e-3f);
            bool bold = text.ResolveFont() == host.Scene.Hosting.Fonts?.Bold;
            needed = capPx >= 24f * CapOfSize || (bold && capPx >= 18.66f * CapOfSize) ? 3f : 4.5f;
        }
        string name = text != null ? $"\"{text.Shown}\"" : ((Image)graphic).Sprite!.Name;
        return new Mark($"{name} ({PathOf(graphic.GameObject)})", text != null, box, colour, drawnAlpha, needed);
    }

    /// <summary>
    /// The colour around a mark: the commonest colour in a frame around its box that is not the mark's own (the
    /// window's font is not the headless one, so the frame stands a little off the box); null when the box is off
    /// the picture. When the mark's own colour fills most of the frame, the mark does not stand out.
    /// </summary>
    private static (float R, float G, float B, bool Same)? Background(PngImage image, Mark mark)
    {
        float pad = MathF.Max(3f, mark.Box.Height * 0.3f);
        int x0 = Math.Max(0, (int)(mark.Box.XMin - pad)), x1 = Math.Min(image.Width - 1, (int)(mark.Box.XMax + pad));
        int y0 = Math.Max(0, (int)(mark.Box.YMin - pad)), y1 = Math.Min(image.Height - 1, (int)(mark.Box.YMax + pad));
        if (x1 - x0 < 2 || y1 - y0 < 2) return null;
        var counts = new Dictionary<int, (int N, long R, long G, long B)>();
        int own = 0, all = 0;
        var c = mark.Colour;
        float gap = pad * 0.4f;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                if (x > mark.Box.XMin - gap && x < mark.Box.XMax + gap && y > mark.Box.YMin - gap && y < mark.Box.YMax + gap) continue;
                var (r, g, b) = image.At(x, y);
                all++;
                float dr = r / 255f - c.R, dg = g / 255f - c.G, db = b / 255f - c.B;
                if (dr * dr + dg * dg + db * db < 0.035f) { own++; continue; }
                int key = (r >> 3) << 10 | (g >> 3) << 5 | (b >> 3);
                counts.TryGetValue(key, out var e);
                counts[key] = (e.N + 1, e.R + r, e.G + g, e.B + b);
            }
        if (counts.Count == 0 || own > all * 0.6f) return (c.R, c.G, c.B, true);
        var best = counts.Values.MaxBy(e => e.N);
        return (best.R / 255f / best.N, best.G / 255f / best.N, best.B / 255f / best.N, false);
    }

    private static string PathOf(GameObject go) => go.Parent == null ? go.Name : PathOf(go.Parent) + "/" + go.Name;
}
