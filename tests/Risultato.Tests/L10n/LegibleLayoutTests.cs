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
    public static TheoryData<string, int, int, float> Cases()
    {
        var data = new TheoryData<string, int, int, float>();
        foreach (float textScale in new[] { 1f, 1.25f, 1.5f })
            foreach (var language in new[] { "it", "en", "fr", "es", "de" })
                foreach (var (w, h) in new[] { (288, 512), (360, 640), (540, 960), (1280, 720), (800, 800) })
                    data.Add(language, w, h, textScale);
        return data;
    }

    /// <summary>
    /// At every text size (normal, large, largest): the floor, no overlap, no word broken inside, and no text of the
    /// game's own cut with "…" (its box grows, its popup scrolls, or it takes its short form instead).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryScreenAndPopupKeepsItsTextLegibleAndApart(string language, int width, int height, float textScale)
    {
        var problems = new List<string>(LegibleLayout.Walk(language, new Vector2(width, height), textScale));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/// <summary>Opens every screen and popup of a game scene and reports each label that is too small or runs into another.</summary>
internal static class LegibleLayout
{
    public static IEnumerable<string> Walk(string language, Vector2 window, float textScale)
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
            foreach (var p in Problems(scene, top, scale, floor, textScale)) found.Add($"{where} {state}: {p}");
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
        // The daily result the server did not record, this computer's clock being off.
        popups.Show(PopupId.DailyResult, new object?[] { new Risultato.Game.Game.DailyOutcome(game.TodayUtc, 92_340, 0, true, 3, 92_340, 92_340), 5, 92.34f });
        host.Advance(1f);
        var daily = SceneProbe.All<DailyResultPopup>(scene).Single();
        daily.practiceText!.GameObject.SetActive(true);
        daily.practiceText.Content = l10n.GetLocalizedValue(DailyResultPopup.NotRecordedKey);
        daily.practiceText.ShortContent = l10n.GetLocalizedValue(DailyResultPopup.NotRecordedKey + "_breve");
        Look("daily result not recorded for the clock");
        daily.OnClosePressed();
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
            foreach (var p in Problems(scene, notice.GameObject, scale, floor, textScale)) found.Add($"{where} notice \"{notice.Shown}\": {p}");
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

    /// <summary>
    /// The labels that may still end in "…" at the larger text sizes, and why: each sits on one line in a place
    /// that cannot grow (a card's head, a pill beside another, a bar), with a single long word or a
    /// line no shorter wording says. Every other text of the game's own shows whole at every size.
    /// </summary>
    private static readonly Dictionary<string, string> CutAtLargerText = new()
    {
        // A card's title is its one-line head, kept in view above the body that scrolls.
        ["Title"] = "a card's one-line head",
        // Side by side at a card's foot, each pill holds one word ("Bestätigen", "Abbrechen").
        ["BtnCancel/Caption"] = "one word in a pill beside another",
        ["BtnDelete/Caption"] = "one word in a pill beside another",
        ["BtnSignIn/Caption"] = "one word in a pill",
        ["BtnPrivacy/Caption"] = "a link pill at the card's foot",
        ["BtnSeeWays/Caption"] = "a pill beside the count of ways",
        ["ServerRow/Label"] = "one word (\"Servidor\") beside its button",
        ["Card/TimerText"] = "one line between the points and the category",
        ["Card/CategoryText"] = "one line above the progress bar",
        ["Screen_main/ChallengeButton/Caption"] = "a home screen button",
        ["Screen_main/DailyButton/Caption"] = "a home screen button",
        ["Points/PointsCaption"] = "one word under the points",
        ["TopBar/CategoryName"] = "the top bar's one line",
        ["TopBar/PackName"] = "the top bar's one line",
    };

    private static bool MayCut(string path, float textScale)
    {
        if (textScale <= 1f) return false;
        foreach (var key in CutAtLargerText.Keys)
            if (path.EndsWith("/" + key.TrimStart('/'), StringComparison.Ordinal)) return true;
        return false;
    }

    private readonly record struct Ink(Text Text, Rect Box, float CapHeight);

    /// <summary>The labels drawn in the front layer (the top popup, or everything when none is open).</summary>
    public static List<string> Problems(Scene scene, GameObject? top, float scale, float floorPixels, float textScale)
    {
        var inks = new List<Ink>();
        var controls = new List<Component>();
        foreach (var root in scene.RootObjects) Collect(root, 1f, null, top == null, top, inks, controls);
        var problems = new List<string>();
        var screen = scene.MainCanvas!.RectTransform!.WorldRect;
        foreach (var control in controls)
            if (Unreachable(control, screen) is { } why) problems.Add($"{PathOf(control.GameObject)} cannot be reached: {why}");
        if (Environment.GetEnvironmentVariable("LEGIBLE_DEBUG") is { } dbg)
            foreach (var ink in inks) File.AppendAllText(dbg, $"{scale:0.000} {PathOf(ink.Text.GameObject)} | {ink.Text.Shown} | {ink.Text.UsedFontSize} {(ink.Text.Ellipsised ? "ELLIPSIS" : "")}\n");
        foreach (var ink in inks)
        {
            float px = ink.CapHeight * scale;
            // Only what the player typed (a name, a server address) may be cut short; every text of the game's own shows whole.
            if (ink.Text.Ellipsised && !PlayerTexts.Contains(ink.Text.GameObject.Name) && !MayCut(PathOf(ink.Text.GameObject), textScale))
                problems.Add($"\"{ink.Text.Content}\" ({PathOf(ink.Text.GameObject)}) is cut to \"{ink.Text.Shown}\"");
            var box = ink.Box;
            if (box.XMin < screen.XMin - 2 || box.XMax > screen.XMax + 2 || box.YMin < screen.YMin - 2 || box.YMax > screen.YMax + 2)
                problems.Add($"\"{ink.Text.Shown}\" ({PathOf(ink.Text.GameObject)}) runs off the window");
            if (BrokenWord(ink.Text) is { } broken)
                problems.Add($"\"{ink.Text.Shown}\" ({PathOf(ink.Text.GameObject)}) breaks a word inside: \"{broken}\"");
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

    private static void Collect(GameObject go, float alpha, Rect? clip, bool inFront, GameObject? top, List<Ink> inks, List<Component> controls)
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
        if (inFront && go.GetComponent<Button>() is { } button && button.IsActiveAndEnabled && button.IsInteractable()) controls.Add(button);
        if (inFront && go.GetComponent<SliderSwitch>() is { } toggle && toggle.IsActiveAndEnabled) controls.Add(toggle);
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.IsActiveAndEnabled && go.RectTransform != null)
        {
            var r = go.RectTransform.WorldRect;
            clip = clip is { } c ? Rect.Intersect(c, r) : r;
        }
        foreach (var child in go.Children) Collect(child, alpha, clip, inFront, top, inks, controls);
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

    /// <summary>
    /// Why a player could not get at a control: it lies outside the window, outside a clipping view that does not
    /// scroll, or outside the content of the scroll view it is in (a scroll view brings any part of its content into
    /// view). Null when it can be reached.
    /// </summary>
    private static string? Unreachable(Component control, Rect screen)
    {
        var r = control.RectTransform!.WorldRect;
        static bool Inside(Rect inner, Rect outer) =>
            inner.XMin >= outer.XMin - 2 && inner.XMax <= outer.XMax + 2 && inner.YMin >= outer.YMin - 2 && inner.YMax <= outer.YMax + 2;
        for (var go = control.GameObject.Parent; go != null; go = go.Parent)
        {
            if (go.GetComponent<ScrollRect>() is { } scroll && scroll.IsActiveAndEnabled && scroll.content != null)
            {
                if (!Inside(r, scroll.content.WorldRect)) return "outside its scroll view's content";
                var view = (scroll.viewport ?? scroll.RectTransform!).WorldRect;
                // Scrolled into view, it is where the view is (as much of it as the view holds).
                r = new Rect(MathF.Max(r.XMin, view.XMin), view.YMin + MathF.Max(0, view.Height - r.Height) / 2,
                    MathF.Min(r.XMax, view.XMax) - MathF.Max(r.XMin, view.XMin), MathF.Min(r.Height, view.Height));
            }
            else if (go.GetComponent<RectMask>() is { } mask && mask.IsActiveAndEnabled && go.RectTransform != null && !Inside(r, go.RectTransform.WorldRect))
                return $"outside the clipping {go.Name}";
        }
        return Inside(r, screen) ? null : "outside the window";
    }

    /// <summary>
    /// Where the drawn lines split a word, read from the mesh (one quad per char of what is shown): two glyphs on
    /// successive lines with no space, hyphen, slash or soft hyphen between them, outside a path. Null when none.
    /// </summary>
    public static string? BrokenWord(Text text)
    {
        string s = text.Shown;
        var v = text.Mesh.Vertices;
        if (text.Mesh.VertexCount < s.Length * 6) return null;
        int prev = -1;
        for (int i = 0; i < s.Length; i++)
        {
            var p0 = v[6 * i].Position; var p2 = v[6 * i + 2].Position;
            float h = p0.Y - p2.Y;
            if (p2.X - p0.X <= 0 || h <= 0) continue;
            if (prev >= 0 && v[6 * prev].Position.Y - p0.Y > h * 0.5f)
            {
                bool atBreak = s[prev] is '-' or '\u2010' or '/' or Text.SoftHyphen;
                for (int k = prev + 1; k < i && !atBreak; k++) atBreak = char.IsWhiteSpace(s[k]);
                int a = prev, b = i;
                while (a > 0 && !char.IsWhiteSpace(s[a - 1])) a--;
                while (b < s.Length && !char.IsWhiteSpace(s[b])) b++;
                bool path = s.AsSpan(a, b - a).IndexOfAny('/', '\\') >= 0;
                if (!atBreak && !path) return s.Substring(a, prev + 1 - a) + "|" + s.Substring(prev + 1, b - prev - 1);
            }
            prev = i;
        }
        return null;
    }

    private static string PathOf(GameObject go) => go.Parent == null ? go.Name : PathOf(go.Parent) + "/" + go.Name;
}
