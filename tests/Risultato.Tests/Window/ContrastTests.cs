using System.Diagnostics;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Popups;
using Xunit.Abstractions;
using static Risultato.Tests.Window.ColourVision;

namespace Risultato.Tests.Window;

/// <summary>
/// Every screen and the main popups, drawn by the real window in the normal and the high-contrast theme, at the
/// default, the small and the smallest window, in every language and at the larger text sizes: each label's text,
/// each icon and each control stands out from what is around it for normal vision and for protanopia,
/// deuteranopia and tritanopia (WCAG 2.x: 4.5:1 for text, 3:1 for large text, for icons and for the edge or the
/// fill of a button, switch, field or bar against the panel it stands on). Where the labels, icons and controls are
/// and in which colour they are drawn comes from the same scene run headless at the same window size, language and
/// text size; the background is measured in the window's screenshot around them.
/// </summary>
public abstract class ContrastTests : IDisposable
{
    // Large text in WCAG terms: 24 px, or 18.66 px in bold; the headless test font's glyphs are 0.7 of the size.
    private const float CapOfSize = 0.7f;

    private static readonly string?[] States =
    {
        null, "pack", "level", "game", "stats", "daily",
        "popup:settings", "popup:store", "popup:leaderboard", "popup:privacy", "popup:sign_in", "popup:not_enough_coins",
        "popup:level_complete", "popup:player_name",
    };

    // What changes with the language or the text size: the screens and popups with the most words.
    private static readonly string?[] Wordy = { null, "pack", "level", "game", "daily", "popup:settings", "popup:store", "popup:level_complete" };

    // At the larger text sizes the settings card's rows grow by the font's own measure of their labels, which the
    // headless test font does not share, so its rows stand elsewhere than in the window: it is checked at the
    // normal size in every language and window, and the colours it draws do not change with the text size.
    private static readonly string?[] WordyAtLargerText = Wordy.Where(s => s != "popup:settings").ToArray();

    /// <summary>A set of windows: one size, language and text size (0 normal, 1 large, 2 largest) and the states shown.</summary>
    private sealed record View(int Width, int Height, string Language, int TextSize, string?[] Shown);

    /// <summary>
    /// The views each theme is checked in, by name. The default window shows the game as it starts, animations
    /// and all; the others run with reduced motion, which draws the same settled picture in a fifth of the frames.
    /// </summary>
    private static readonly Dictionary<string, View[]> Views = new()
    {
        ["540x960"] = new[] { new View(540, 960, "en", 0, States) },
        ["360x640"] = new[] { new View(360, 640, "en", 0, States) },
        ["288x512"] = new[] { new View(288, 512, "en", 0, States) },
        ["languages at 360x640"] = new[] { "it", "fr", "es", "de" }.Select(l => new View(360, 640, l, 0, Wordy)).ToArray(),
        ["larger text at 360x640"] = new[] { new View(360, 640, "en", 1, WordyAtLargerText), new View(360, 640, "en", 2, WordyAtLargerText) },
    };

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var name in Views.Keys) data.Add(name);
        return data;
    }

    // The icons drawn in the game's own art (white shapes any tint colours), checked at 3:1.
    private static readonly HashSet<string> IconSprites = new()
    {
        "Lock", "Play", "Check", "Star", "Calendar", "BackArrow", "Gear", "Cart", "Trophy", "Bulb", "SpeakerOn", "SpeakerOff",
        "MusicNote", "Close", "Timer", "Globe", "Person", "Gift", "Video", "Shuffle", "BarChart", "Contrast",
    };

    // Windows open a few at a time, so the run does not starve the window tests beside it (the two themes' classes
    // run side by side, each with its own few).
    private readonly SemaphoreSlim windows = new(4);
    private readonly bool highContrast;

    private readonly ITestOutputHelper output;
    private readonly string temp = Path.Combine(Path.GetTempPath(), "risultato-contrast-" + Guid.NewGuid().ToString("N"));

    protected ContrastTests(ITestOutputHelper output, bool highContrast)
    {
        this.output = output;
        this.highContrast = highContrast;
        Directory.CreateDirectory(temp);
    }

    public void Dispose()
    {
        windows.Dispose();
        try { Directory.Delete(temp, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public Task TextIconsAndControlsStayReadableForEveryColourVision(string views) => Check(highContrast, Views[views]);

    private enum Kind { Text, Icon, Control }

    private readonly record struct Mark(string Where, Kind Kind, Rect Box, (float R, float G, float B) Colour, float Alpha, float Needed);

    private sealed record Shot(View View, string? State, bool HighContrast)
    {
        public bool Settled => View.Width == 540 && View.TextSize == 0 && View.Language == "en";

        public string Name => $"{(State ?? "home").Replace(':', '_')}-{View.Width}x{View.Height}-{View.Language}-t{View.TextSize}-{(HighContrast ? "hc" : "normal")}";

        public override string ToString() => $"{State ?? "home"} at {View.Width}x{View.Height} in {View.Language}"
            + (View.TextSize > 0 ? $", text size {View.TextSize}" : "");
    }

    private async Task Check(bool highContrast, View[] views)
    {
        var problems = new List<string>();
        var kinds = Enum.GetValues<Kind>();
        var lowest = new float[kinds.Length, All.Length];
        var lowestWhere = new string[kinds.Length, All.Length];
        for (int k = 0; k < kinds.Length; k++) for (int v = 0; v < All.Length; v++) lowest[k, v] = float.MaxValue;
        int measured = 0;
        var shots = views.SelectMany(v => v.Shown.Select(s => new Shot(v, s, highContrast))).ToList();
        // The windows draw while the scenes are laid out headless beside them.
        var pictures = shots.Select(Screenshot).ToList();
        var marks = await Task.Run(() => shots.AsParallel().AsOrdered().WithDegreeOfParallelism(2).Select(Marks).ToList());
        for (int i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            var (png, log) = await pictures[i];
            Assert.True(File.Exists(png), $"no screenshot of {shot}: {log}");
            var image = PngImage.Read(png);
            Assert.Equal((shot.View.Width, shot.View.Height), (image.Width, image.Height));
            foreach (var mark in marks[i])
            {
                var ratios = mark.Kind == Kind.Control ? ControlContrast(image, mark) : MarkContrast(image, mark, out _);
                if (ratios == null) continue;
                measured++;
                foreach (var vision in All)
                {
                    float ratio = ratios[(int)vision];
                    int k = (int)mark.Kind;
                    if (ratio < lowest[k, (int)vision]) { lowest[k, (int)vision] = ratio; lowestWhere[k, (int)vision] = $"{mark.Where} on {shot}"; }
                    if (ratio < mark.Needed) problems.Add($"{shot} {vision}: {mark.Where} at {ratio:0.00}:1 (needs {mark.Needed}:1){Drawn(image, mark)}");
                }
            }
        }
        string theme = highContrast ? "high contrast" : "normal";
        output.WriteLine($"{theme} theme, {measured} labels, icons and controls on {shots.Count} screens");
        foreach (var kind in kinds)
            foreach (var vision in All)
                output.WriteLine($"  lowest {kind} {vision}: {lowest[(int)kind, (int)vision]:0.00}:1 ({lowestWhere[(int)kind, (int)vision]})");
        Assert.True(measured > 10 * shots.Count, $"only {measured} labels, icons and controls were measured on {shots.Count} screens");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A text's or an icon's contrast with the colour around it, for each vision; null when it cannot be measured.</summary>
    private static float[]? MarkContrast(PngImage image, Mark mark, out (float R, float G, float B) drawn)
    {
        drawn = default;
        if (Background(image, mark) is not { } background) return null;
        var c = mark.Colour;
        float a = mark.Alpha;
        drawn = (c.R * a + background.R * (1 - a), c.G * a + background.G * (1 - a), c.B * a + background.B * (1 - a));
        var ratios = new float[All.Length];
        foreach (var vision in All)
            ratios[(int)vision] = background.Same ? 1f : Contrast(drawn, (background.R, background.G, background.B), vision);
        return ratios;
    }

    private static string Drawn(PngImage image, Mark mark)
    {
        if (mark.Kind == Kind.Control)
            return $", at {mark.Box.X:0},{mark.Box.Y:0} {mark.Box.Width:0}x{mark.Box.Height:0}" + (Outside(image, mark.Box) is { } o ? $" on {Hex(o)}" : "");
        MarkContrast(image, mark, out var drawn);
        return Background(image, mark) is { } b ? $", drawn {Hex(drawn)} on {Hex((b.R, b.G, b.B))}" : "";
    }

    /// <summary>
    /// How a control stands out from what is around it, for each vision: on each of its four sides, the strongest
    /// contrast between the pixels of its edge band (its fill, or its outline where it has one) and the colour
    /// around it; the weakest side counts (for a switch, whose knob may reach one end, the weakest but one). Null
    /// when the control is too close to the picture's edge to be measured.
    /// </summary>
    private static float[]? ControlContrast(PngImage image, Mark mark)
    {
        var box = mark.Box;
        if (Outside(image, box) is not { } outside) return null;
        // Deep enough to cross an edge drawn in the panel's own colour (a white edge on a white card) into the fill.
        int depth = (int)Math.Clamp(MathF.Min(box.Width, box.Height) * 0.2f, 2f, 12f);
        int cx = (int)(box.XMin + box.Width / 2), cy = (int)(box.YMin + box.Height / 2);
        int x0 = (int)MathF.Round(box.XMin), x1 = (int)MathF.Round(box.XMax) - 1, y0 = (int)MathF.Round(box.YMin), y1 = (int)MathF.Round(box.YMax) - 1;
        // From each side's middle, inwards: left, right, top, bottom.
        var sides = new (int X, int Y, int Dx, int Dy)[] { (x0, cy, 1, 0), (x1, cy, -1, 0), (cx, y0, 0, 1), (cx, y1, 0, -1) };
        var perSide = new float[sides.Length, All.Length];
        for (int s = 0; s < sides.Length; s++)
        {
            var (sx, sy, dx, dy) = sides[s];
            for (int d = 0; d <= depth; d++)
            {
                var (r, g, b) = image.At(sx + dx * d, sy + dy * d);
                foreach (var vision in All)
                    perSide[s, (int)vision] = MathF.Max(perSide[s, (int)vision], Contrast((r / 255f, g / 255f, b / 255f), outside, vision));
            }
        }
        var ratios = new float[All.Length];
        foreach (var vision in All)
        {
            var values = Enumerable.Range(0, sides.Length).Select(s => perSide[s, (int)vision]).Order().ToArray();
            ratios[(int)vision] = mark.Where.EndsWith("Toggle", StringComparison.Ordinal) ? values[1] : values[0];
        }
        return ratios;
    }

    /// <summary>
    /// The commonest colour in a frame just outside a box (the panel a control stands on, whatever stands beside it);
    /// null when the box is at the picture's edge or fills most of it.
    /// </summary>
    private static (float R, float G, float B)? Outside(PngImage image, Rect box)
    {
        if (box.XMin < 5 || box.YMin < 5 || box.XMax > image.Width - 5 || box.YMax > image.Height - 5) return null;
        if (box.Width * box.Height > image.Width * image.Height * 0.5f) return null;
        float pad = MathF.Max(3f, MathF.Min(box.Width, box.Height) * 0.12f);
        int x0 = Math.Max(0, (int)(box.XMin - 1 - pad)), x1 = Math.Min(image.Width - 1, (int)(box.XMax + 1 + pad));
        int y0 = Math.Max(0, (int)(box.YMin - 1 - pad)), y1 = Math.Min(image.Height - 1, (int)(box.YMax + 1 + pad));
        var counts = new Dictionary<int, (int N, long R, long G, long B)>();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                if (x >= box.XMin - 1 && x <= box.XMax + 1 && y >= box.YMin - 1 && y <= box.YMax + 1) continue;
                var (r, g, b) = image.At(x, y);
                int key = (r >> 3) << 10 | (g >> 3) << 5 | (b >> 3);
                counts.TryGetValue(key, out var e);
                counts[key] = (e.N + 1, e.R + r, e.G + g, e.B + b);
            }
        if (counts.Count == 0) return null;
        var best = counts.Values.MaxBy(e => e.N);
        return (best.R / 255f / best.N, best.G / 255f / best.N, best.B / 255f / best.N);
    }

    private static string Hex((float R, float G, float B) c) =>
        $"#{(int)(c.R * 255 + 0.5f):X2}{(int)(c.G * 255 + 0.5f):X2}{(int)(c.B * 255 + 0.5f):X2}";

    private static string SaveText(Shot shot) =>
        "{\"settings\":{\"ask_before_leaving\":true,\"reduced_motion\":" + (shot.Settled ? "false" : "true")
        + ",\"text_size\":" + shot.View.TextSize + ",\"high_contrast\":" + (shot.HighContrast ? "true" : "false") + "}}";

    private string DataFolder(string kind, Shot shot)
    {
        string dir = Path.Combine(temp, kind + "-" + shot.Name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "save.json"), SaveText(shot));
        return dir;
    }

    /// <summary>The real window's picture of a state, after it has settled.</summary>
    private async Task<(string Png, string Log)> Screenshot(Shot shot)
    {
        await windows.WaitAsync();
        try { return await TakeScreenshot(shot); }
        finally { windows.Release(); }
    }

    private async Task<(string Png, string Log)> TakeScreenshot(Shot shot)
    {
        string data = DataFolder("window", shot);
        string png = Path.Combine(data, "shot.png");
        var psi = GameProgram.StartInfo();
        // With reduced motion every screen and popup is in place from the frame it opens on.
        string frames = shot.Settled ? "150" : "30";
        var args = new List<string>
        {
            "--size", $"{shot.View.Width}x{shot.View.Height}", "--frames", frames, "--no-ads", "--lang", shot.View.Language, "--data-dir", data, "--screenshot", png,
        };
        if (shot.State != null) { args.Add("--open"); args.Add(shot.State); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var ended = game.WaitForExitAsync();
        if (await Task.WhenAny(ended, Task.Delay(TimeSpan.FromSeconds(60))) != ended) game.Kill(true);
        return (png, await stdout + await stderr);
    }

    /// <summary>The labels, icons and controls of the front layer (the open popup, or the screen), in window pixels, y down.</summary>
    private List<Mark> Marks(Shot shot)
    {
        string data = DataFolder("headless", shot);
        var size = new Vector2(shot.View.Width, shot.View.Height);
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true, Open = shot.State }),
            new HeadlessOptions { DeviceLanguage = shot.View.Language, ScreenSize = size, DataDirectory = data });
        host.Advance(2.5f);
        var top = host.Scene.Part<PopupManager>()?.ActivePopup?.GameObject;
        var marks = new List<Mark>();
        // In the normal theme a control is checked on the plain panels (cards, rows, lists); over the screens' painted
        // pictures, which vary under it, it is checked in the high-contrast theme, which paints them one plain colour.
        foreach (var root in host.Scene.RootObjects) Collect(host, root, 1f, null, top == null, top, marks, onPanel: shot.HighContrast);
        // The first level's guide moves its hand across the tokens, so what is behind a token depends on the instant
        // of the picture; the daily puzzle's wheel, without the guide, measures them.
        if (host.Scene.Find("Canvas/Screens/Screen_game/FirstLevelGuide/Hand") is { activeInHierarchy: true })
            marks.RemoveAll(m => m.Where.Contains("/LetterWheel/", StringComparison.Ordinal));
        return marks;
    }

    private static void Collect(HeadlessHost host, GameObject go, float alpha, Rect? clip, bool inFront, GameObject? top, List<Mark> marks, bool onPanel, bool disabled = false)
    {
        if (!go.activeInHierarchy) return;
        if (go == top) inFront = onPanel = true;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha < 0.05f) return;
        // The caption of a button drawn as disabled (a purchase this edition lacks) is exempt, as WCAG exempts inactive controls.
        if (go.GetComponent<Button>() is { } button && !button.Interactable && button.targetGraphic is { } face
            && face.GameObject.activeInHierarchy && face.Tint != Color.White) disabled = true;
        if (disabled && go.Name == "Caption") return;
        if (inFront && go.GetComponent<Graphic>() is { } graphic && graphic.IsActiveAndEnabled && Describe(host, graphic, alpha, clip) is { } mark)
            marks.Add(mark);
        if (inFront && onPanel && !disabled && alpha > 0.95f && ControlFace(go) is { } control && Control(host, control, clip) is { } controlMark)
            marks.Add(controlMark);
        if (go.GetComponent<Image>() is { Sprite.Name: "RoundedPanel" or "RoundedPanelSmall" } panel && panel.Color.A >= 0.9f) onPanel = true;
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.IsActiveAndEnabled && go.RectTransform != null)
        {
            var r = go.RectTransform.WorldRect;
            clip = clip is { } c ? Rect.Intersect(c, r) : r;
        }
        foreach (var child in go.Children) Collect(host, child, alpha, clip, inFront, top, marks, onPanel, disabled);
    }

    /// <summary>
    /// The picture that shows where a control is: a button's face, a switch's track, a bar's track, a text field's
    /// box; null for anything else, and for a button with no face of its own (a hit area, a whole row's backdrop).
    /// </summary>
    private static Image? ControlFace(GameObject go)
    {
        if (go.GetComponent<Button>() is { } button)
            return button.IsInteractable() && button.targetGraphic is Image face && face.GameObject == go ? face : null;
        if (go.GetComponent<SliderSwitch>() is { background: { } track }) return track;
        if (go.GetComponent<Slider>() != null || go.Name == "Field") return go.GetComponent<Image>();
        return null;
    }

    private static Mark? Control(HeadlessHost host, Image face, Rect? clip)
    {
        if (!face.IsActiveAndEnabled || face.Sprite == null) return null;
        if (face.IsDirty) face.Rebuild();
        var mesh = face.Mesh;
        if (mesh.VertexCount == 0 || mesh.Vertices[0].Color.A < 13) return null;
        var world = face.RectTransform!.WorldRect;
        // A control partly scrolled out of its list is measured where it is whole.
        if (clip is { } c && (world.XMin < c.XMin - 1 || world.XMax > c.XMax + 1 || world.YMin < c.YMin - 1 || world.YMax > c.YMax + 1)) return null;
        var box = ScreenBox(host, world.XMin, world.YMin, world.XMax, world.YMax);
        var v = mesh.Vertices[0].Color;
        return new Mark($"control {PathOf(face.GameObject)}", Kind.Control, box, (v.R / 255f, v.G / 255f, v.B / 255f), v.A / 255f, 3f);
    }

    /// <summary>A canvas-space box in window pixels, y down.</summary>
    private static Rect ScreenBox(HeadlessHost host, float xMin, float yMin, float xMax, float yMax)
    {
        var a = host.ScreenPositionOf(new Vector2(xMin, yMin));
        var b = host.ScreenPositionOf(new Vector2(xMax, yMax));
        float height = host.Scene.Hosting.ScreenSize.Y;
        return new Rect(MathF.Min(a.X, b.X), height - MathF.Max(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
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
        var box = ScreenBox(host, xMin, yMin, xMax, yMax);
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
        return new Mark($"{name} ({PathOf(graphic.GameObject)})", text != null ? Kind.Text : Kind.Icon, box, colour, drawnAlpha, needed);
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

/// <summary>The normal theme: text, icons and the controls on its plain panels.</summary>
public sealed class NormalThemeContrastTests(ITestOutputHelper output) : ContrastTests(output, highContrast: false);

/// <summary>The high-contrast theme: text, icons and every control, on the panels and on the plain backdrop alike.</summary>
public sealed class HighContrastThemeContrastTests(ITestOutputHelper output) : ContrastTests(output, highContrast: true);
