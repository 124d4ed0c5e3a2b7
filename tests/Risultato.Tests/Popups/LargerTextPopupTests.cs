using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Popups;
using Risultato.Game.Seams;
using Risultato.Game.Screens;
using Risultato.Tests.L10n;

namespace Risultato.Tests.Popups;

/// <summary>
/// The settings card at the largest text in the smallest window: its rows grow to hold their captions whole, and
/// its body scrolls under the title (by the wheel, by a drag, and to whatever the keyboard's focus reaches),
/// while the title and the close button stay where they are.
/// </summary>
public class LargerTextPopupTests
{
    private static HeadlessHost SettingsAt(float textScale)
    {
        var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true, SignIn = "Wilhelmina-Maria" }),
            new HeadlessOptions { DeviceLanguage = "de", ScreenSize = new Vector2(288, 512) });
        host.Scene.TextScale = textScale;
        host.Advance(1f);
        host.Scene.Part<PopupManager>()!.Show(PopupId.Settings);
        host.Advance(1f);
        return host;
    }

    private static bool InView(RectTransform view, GameObject go)
    {
        var v = view.WorldRect;
        var r = go.RectTransform!.WorldRect;
        return r.YMin >= v.YMin - 0.5f && r.YMax <= v.YMax + 0.5f;
    }

    [Fact]
    public void AtTheLargestTextTheRowsGrowAndTheBodyScrollsUnderAStillTitle()
    {
        using var host = SettingsAt(1.5f);
        var card = SceneProbe.Get(host.Scene, "Popup_settings");
        var scroll = SceneProbe.Find(card, "ScrollBody")!.GetComponent<ScrollRect>()!;
        var view = scroll.viewport!;
        var ask = SceneProbe.Get(host.Scene, "AskRow");
        var caption = SceneProbe.Find(ask, "Label")!.GetComponent<Text>()!;
        Assert.True(ask.RectTransform!.Rect.Height > 130, "the row kept its authored height");
        Assert.False(caption.Ellipsised, caption.Shown);
        Assert.True(caption.LineCount >= 2);
        // The rows below it moved down: none overlaps the next.
        var motion = SceneProbe.Get(host.Scene, "MotionRow").RectTransform!.WorldRect;
        Assert.True(motion.YMax <= ask.RectTransform.WorldRect.YMin + 0.5f);
        Assert.True(scroll.content!.Rect.Height > view.Rect.Height + 100, $"the content ({scroll.content.Rect.Height}) fits the card ({view.Rect.Height}): nothing to scroll");

        var title = SceneProbe.Find(card, "Title")!.RectTransform!.WorldRect;
        var close = SceneProbe.Find(card, "BtnClose")!.RectTransform!.WorldRect;
        // The line at the foot of the body (what the server said) starts out of view.
        var settings = SceneProbe.All<SettingsPopup>(host.Scene).Single();
        settings.txtOnlineMessage!.Content = host.Scene.Game.Localization.GetLocalizedValue("nascosto dagli operatori");
        host.Advance(0.5f);
        var lowest = settings.txtOnlineMessage.GameObject;
        Assert.False(InView(view, lowest), $"{lowest.RectTransform!.WorldRect} in {view.WorldRect}");

        // The wheel brings the foot of the body into view; the title and the close button never move.
        float before = scroll.content.WorldRect.YMax;
        for (int i = 0; i < 20; i++) host.Scroll(host.ScreenPositionOf(view.GameObject), -1);
        host.Advance(0.5f);
        Assert.True(scroll.content.WorldRect.YMax > before + 100);
        Assert.True(InView(view, lowest), $"{lowest.RectTransform!.WorldRect} in {view.WorldRect}");
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 2);
        Assert.Equal(title, SceneProbe.Find(card, "Title")!.RectTransform!.WorldRect);
        Assert.Equal(close, SceneProbe.Find(card, "BtnClose")!.RectTransform!.WorldRect);

        // A drag over the body (by its left margin, clear of the switches) pulls it back towards the top.
        var v = view.WorldRect;
        var middle = host.ScreenPositionOf(new Vector2(v.XMin + 15, v.Center.Y));
        host.Drag(new[] { middle, middle - new Vector2(0, 60), middle - new Vector2(0, 150) }, framesPerSegment: 3);
        host.Advance(1f);
        Assert.True(scroll.VerticalNormalizedPosition > 0.2f, $"{scroll.VerticalNormalizedPosition}");

        // Back at the top, every control the keyboard's focus walks to in the body is brought into view.
        scroll.VerticalNormalizedPosition = 1;
        host.Step();
        var navigator = host.Scene.Part<KeyboardNavigator>()!;
        int inBody = 0;
        for (int i = 0; i < 20; i++)
        {
            host.KeyDown(Key.Tab);
            if (navigator.Focused is not { } focused || !focused.GameObject.IsChildOf(view.GameObject)) continue;
            inBody++;
            Assert.True(InView(view, focused.GameObject), $"{focused.GameObject.Name} is out of view");
        }
        Assert.True(inBody >= 8, $"the focus reached {inBody} controls of the body");
    }

    [Fact]
    public void AtNormalTextTheBodyIsTheBandAndDoesNotScroll()
    {
        using var host = SettingsAt(1f);
        var scroll = SceneProbe.Find(SceneProbe.Get(host.Scene, "Popup_settings"), "ScrollBody")!.GetComponent<ScrollRect>()!;
        Assert.Equal(scroll.viewport!.Rect.Height, scroll.content!.Rect.Height, 1);
        Assert.Equal(130f, SceneProbe.Get(host.Scene, "AskRow").RectTransform!.Rect.Height, 1);
        host.Scroll(host.ScreenPositionOf(scroll.viewport.GameObject), -3);
        host.Advance(0.5f);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void ListItemsTakeTheTextSizesHeightAndStayApart(float textScale)
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }),
            new HeadlessOptions { DeviceLanguage = "fr", ScreenSize = new Vector2(360, 640) });
        host.Scene.TextScale = textScale;
        host.Advance(1f);
        host.Scene.Part<ScreenManager>()!.Show(ScreenId.Pack);
        host.Advance(1f);
        var items = SceneProbe.All<CategoryItemUI>(host.Scene).Where(c => c.GameObject.ActiveInHierarchy)
            .Select(c => c.RectTransform!.WorldRect).OrderByDescending(r => r.YMax).ToList();
        Assert.True(items.Count > 3);
        foreach (var r in items) Assert.True(r.Height >= 160 * textScale - 0.5f, $"a category item {r.Height} high");
        for (int i = 1; i < items.Count; i++)
            if (MathF.Abs(items[i].X - items[i - 1].X) < 1) Assert.True(items[i].YMax <= items[i - 1].YMin + 0.5f, "two category items overlap");

        host.Scene.Part<ScreenManager>()!.Home();
        host.Advance(1f);
        host.Scene.Part<PopupManager>()!.Show(PopupId.Leaderboard);
        host.Advance(1f);
        var board = SceneProbe.All<LeaderboardPopup>(host.Scene).Single();
        // A full board: every row shows a player.
        board.txtEmpty!.GameObject.SetActive(false);
        for (int i = 0; i < board.imgRows.Length; i++)
        {
            board.imgRows[i].GameObject.SetActive(true);
            board.txtRanks[i].Content = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            board.txtNames[i].Content = "Wilhelmina-Maria";
            board.txtScores[i].Content = "12 345";
        }
        host.Advance(0.5f);
        var rows = board.imgRows.Select(i => i.RectTransform!).ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            // At the largest size the long name takes two lines, broken at its hyphen.
            Assert.True(rows[i].Rect.Height >= 64 * textScale - 0.5f, $"a board row {rows[i].Rect.Height} high");
            Assert.False(board.txtNames[i].Ellipsised, board.txtNames[i].Shown);
            if (i > 0) Assert.True(rows[i].WorldRect.YMax <= rows[i - 1].WorldRect.YMin + 0.5f, "two board rows overlap");
        }
    }
}
