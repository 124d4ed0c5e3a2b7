using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.SceneSetup;
using Risultato.Game.Screens;
using Risultato.Game.Wheel;

namespace Risultato.Tests.L10n;

/// <summary>
/// Every screen and popup, in every language and at the window sizes players use (the smallest window, a small
/// phone-like one, the default, a landscape laptop and a square one): no label's capital height is below the
/// floor in window pixels, and no label's ink runs into a neighbour's on the same screen or popup.
/// </summary>
public class LegibleLayoutTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var language in new[] { "it", "en", "fr", "es", "de" })
            foreach (var (w, h) in new[] { (288, 512), (360, 640), (540, 960), (1280, 720), (800, 800) })
                data.Add(language, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryScreenAndPopupKeepsItsTextLegibleAndApart(string language, int width, int height)
    {
        var problems = new List<string>();
        foreach (var problem in LegibleLayout.Walk(language, new Vector2(width, height), textScale: 1f)) problems.Add(problem);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public static TheoryData<string, int, int, float> LargerCases()
    {
        var data = new TheoryData<string, int, int, float>();
        foreach (var language in new[] { "it", "en", "fr", "es", "de" })
            foreach (var (w, h) in new[] { (288, 512), (360, 640), (540, 960), (1280, 720), (800, 800) })
                foreach (float scale in new[] { 1.25f, 1.5f })
                    data.Add(language, w, h, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(LargerCases))]
    public void LargerTextKeepsItsLabelsLegibleAndApart(string language, int width, int height, float textScale)
    {
        // Larger text may fall back to short forms and ellipses where a box has no room; it keeps the floor and never overlaps.
        var problems = new List<string>(LegibleLayout.Walk(language, new Vector2(width, height), textScale, cutsAllowed: true));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/// <summary>Opens every screen and popup of a game scene and reports each label that is too small or runs into another.</summary>
internal static class LegibleLayout
{
    public static IEnumerable<string> Walk(string language, Vector2 window, float textScale, bool cutsAllowed = false)
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true, SignIn = "Wilhelmina-Maria" }),
            new HeadlessOptions { DeviceLanguage = language, ScreenSize = window });
        host.Scene.TextScale = textScale;
        host.Advance(1f);
        var scene = host.Scene;
        var ui = scene.Part<UIController>()!;
        var screens = scene.Part<ScreenManager>()!;
        var popups = scene.Part<PopupManager>()!;
        var game = scene.Part<GameController>()!;
        float scale = Canvas.ScaleFor(window, Canvas.DefaultReferenceResolution);
        float floor = LegibleText.FloorPixels(scale) * textScale;
        string where = $"{language} {window.X}x{window.Y}";
        var found = new List<string>();

        void Look(string state)
        {
            host.Advance(1f);
            var top = popups.ActivePopup?.GameObject;
            foreach (var p in Problems(scene, top, scale, floor, cutsAllowed)) found.Add($"{where} {state}: {p}");
        }

        Look("home");
        foreach (var id in PopupId.All)
        {
            if (id == PopupId.LevelComplete) continue;
            // Signed in, the leaderboard opens as its button opens it: with its tabs of boards.
            if (id == PopupId.Leaderboard && scene.Part<Risultato.Game.Services.GameServices>() is { } services) services.ShowLeaderboardsUI();
            else popups.Show(id);
            Look("popup " + id.Text);
            // A question that takes Escape as its answer is closed as its cancel button closes it.
            while (popups.AnyPopupOpen) { if (popups.ActivePopup is ConfirmLeavePopup q) q.OnCancelPressed(); else popups.HandleBackKey(); host.Advance(1f); }
        }
        // The words a player the operators hid reads, where they read them.
        var l10n = scene.Game.Localization;
        scene.Part<Risultato.Game.Services.GameServices>()!.ShowLeaderboardsUI();
        host.Advance(1f);
        var board = SceneProbe.All<LeaderboardPopup>(scene).Single();
        board.txtOwnRank!.Content = l10n.GetLocalizedValue("nascosto dagli operatori");
        board.txtState!.GameObject.SetActive(true);
        board.txtState.Content = l10n.GetLocalizedValue("nascosto testo");
        board.txtState.ShortContent = l10n.GetLocalizedValue("nascosto testo_breve");
        Look("leaderboard of a hidden player");
        board.OnClosePressed();
        host.Advance(1f);
        popups.Show(PopupId.Settings);
        host.Advance(1f);
        SceneProbe.All<SettingsPopup>(scene).Single().txtOnlineMessage!.Content = l10n.GetLocalizedValue("nascosto dagli operatori");
        Look("settings of a hidden player");
        popups.HandleBackKey();
        host.Advance(1f);
        screens.Show(ScreenId.Pack);
        Look("pack list");
        ui.OnCategorySelected(game.packInfos[0], 0);
        Look("level list");
        // The notice bar's words, each on its own (the bar stands over whatever screen is showing).
        var notice = scene.Part<NoticeBar>()!;
        void LookAtNotice(Action show)
        {
            show();
            host.Advance(0.5f);
            foreach (var p in Problems(scene, notice.GameObject, scale, floor, cutsAllowed)) found.Add($"{where} notice \"{notice.Shown}\": {p}");
            notice.Hide();
        }
        var lastLevel = game.packInfos[^1].categoryInfos[^1].LevelDatas[^1];
        LookAtNotice(() => ui.OnLockedLevelTapped(lastLevel));
        LookAtNotice(() => notice.Show(scene.Game.Localization.GetLocalizedValue("salvataggio rifiutato")));
        LookAtNotice(() => notice.Show(scene.Game.Localization.GetLocalizedValue(Risultato.Game.Services.Online.OnlineGameServicesClient.ClockOffKey)));
        screens.Home();
        host.Advance(1f);
        screens.Show(ScreenId.YourGame);
        Look("your game");
        screens.Home();
        host.Advance(1f);
        game.OpenDailyPuzzle();
        Look("daily puzzle");
        screens.Home();
        host.Advance(1f);
        ui.OnMainScreenPlayClicked(false);
        Look("game");
        // Level 1 is 4 from "1 3 2" and "+": a right answer brings the level-complete popup.
        Drag(host, game, "1", "+", "3");
        Look("level complete");
        return found;
    }

    private static void Drag(HeadlessHost host, GameController game, params string[] texts)
    {
        var wheel = game.letterWheel!;
        var tokens = new List<LetterUI>();
        foreach (var t in texts) tokens.Add(wheel.letterUIs.First(l => l.Text == t && !tokens.Contains(l)));
        host.PointerDown(host.ScreenPositionOf(tokens[0].GameObject));
        for (int i = 1; i < tokens.Count; i++) host.PointerMove(host.ScreenPositionOf(tokens[i].GameObject));
        host.PointerUp(host.ScreenPositionOf(tokens[^1].GameObject));
    }

    private static readonly HashSet<string> PlayerTexts = new() { "Address", "PlayerName", "Name", "SignedInAs" };

    private readonly record struct Ink(Text Text, Rect Box, float CapHeight);

    /// <summary>The labels drawn in the front layer (the top popup, or everything when none is open).</summary>
    public static List<string> Problems(Scene scene, GameObject? top, float scale, float floorPixels, bool cutsAllowed)
    {
        var inks = new List<Ink>();
        foreach (var root in scene.RootObjects) Collect(root, 1f, null, top == null, top, inks);
        var problems = new List<string>();
        if (Environment.GetEnvironmentVariable("LEGIBLE_DEBUG") is { } dbg)
            foreach (var ink in inks) File.AppendAllText(dbg, $"{scale:0.000} {PathOf(ink.Text.GameObject)} | {ink.Text.Shown} | {ink.Text.UsedFontSize} {(ink.Text.Ellipsised ? "ELLIPSIS" : "")}\n");
        foreach (var ink in inks)
        {
            float px = ink.CapHeight * scale;
            // Only what the player typed (a name, a server address) may be cut short; every text of the game's own shows whole.
            if (!cutsAllowed && ink.Text.Ellipsised && !PlayerTexts.Contains(ink.Text.GameObject.Name))
                problems.Add($"\"{ink.Text.Content}\" ({PathOf(ink.Text.GameObject)}) is cut to \"{ink.Text.Shown}\"");
            if (px < floorPixels - 0.05f) problems.Add($"\"{ink.Text.Shown}\" ({PathOf(ink.Text.GameObject)}) has capitals of {px:0.0} px, under {floorPixels:0.0}");
        }
        for (int i = 0; i < inks.Count; i++)
            for (int j = i + 1; j < inks.Count; j++)
            {
                var a = inks[i].Box; var b = inks[j].Box;
                float ox = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin);
                float oy = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin);
                if (ox > 1f && oy > 1f)
                    problems.Add($"\"{inks[i].Text.Shown}\" ({PathOf(inks[i].Text.GameObject)}) runs into \"{inks[j].Text.Shown}\" ({PathOf(inks[j].Text.GameObject)})");
            }
        return problems;
    }

    private static void Collect(GameObject go, float alpha, Rect? clip, bool inFront, GameObject? top, List<Ink> inks)
    {
        if (!go.activeInHierarchy) return;
        if (go == top) inFront = true;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha < 0.05f) return;
        var text = go.GetComponent<Text>();
        if (inFront && text != null && text.IsActiveAndEnabled && text.Color.A * alpha > 0.05f && text.Content.Length > 0)
        {
            if (text.IsDirty) text.Rebuild();
            var ink = InkOf(text, clip);
            // A shadow is drawn under its own label on purpose.
            if (ink != null && !go.Name.EndsWith("Shadow", StringComparison.Ordinal)) inks.Add(ink.Value);
        }
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.IsActiveAndEnabled && go.RectTransform != null)
        {
            var r = go.RectTransform.WorldRect;
            clip = clip is { } c ? Rect.Intersect(c, r) : r;
        }
        foreach (var child in go.Children) Collect(child, alpha, clip, inFront, top, inks);
    }

    private static Ink? InkOf(Text text, Rect? clip)
    {
        var mesh = text.Mesh;
        var m = text.GameObject.Transform.LocalToWorld;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue, cap = float.MaxValue;
        bool any = false;
        for (int q = 0; q + 5 < mesh.VertexCount; q += 6)
        {
            var p0 = Vector2.Transform(mesh.Vertices[q].Position, m);
            var p2 = Vector2.Transform(mesh.Vertices[q + 2].Position, m);
            float x0 = MathF.Min(p0.X, p2.X), x1 = MathF.Max(p0.X, p2.X), y0 = MathF.Min(p0.Y, p2.Y), y1 = MathF.Max(p0.Y, p2.Y);
            if (x1 - x0 <= 0 || y1 - y0 <= 0) continue;
            if (clip is { } c && (x1 <= c.XMin || x0 >= c.XMax || y1 <= c.YMin || y0 >= c.YMax)) continue;
            any = true;
            // The test font draws every glyph as tall as a capital.
            cap = MathF.Min(cap, y1 - y0);
            xMin = MathF.Min(xMin, x0); xMax = MathF.Max(xMax, x1); yMin = MathF.Min(yMin, y0); yMax = MathF.Max(yMax, y1);
        }
        if (!any) return null;
        var box = new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
        if (clip is { } cl) box = Rect.Intersect(box, cl);
        return new Ink(text, box, cap);
    }

    private static string PathOf(GameObject go) => go.Parent == null ? go.Name : PathOf(go.Parent) + "/" + go.Name;
}
