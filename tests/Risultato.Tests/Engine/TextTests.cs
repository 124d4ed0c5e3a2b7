using System.Numerics;
using Risultato.Engine;

namespace Risultato.Tests.Engine;

public class TextTests
{
    private static Text NewText(HeadlessHost host, GameObject canvas, string s, Vector2 size, int fontSize = 100)
    {
        var go = host.Scene.CreateObject("text", canvas);
        go.RectTransform!.SizeDelta = size;
        var t = go.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Content = s;
        return t;
    }

    [Fact]
    public void EveryCharGetsOneQuadOfSixVerticesInReadingOrder()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var t = NewText(host, canvas, "1 +2", new Vector2(1000, 200));
        t.Alignment = TextAnchor.UpperLeft;
        t.Rebuild();
        Assert.Equal(4 * 6, t.Mesh.VertexCount);
        Assert.Equal(4 * 6, t.Mesh.IndexCount);

        var v = t.Mesh.Vertices;
        // Test font: advance 60, glyph 50 x 70 starting 5 right and 10 below the line top.
        float left = -500 + 5, top = 100 - 10;
        Assert.Equal(new Vector2(left, top), v[0].Position);           // top-left
        Assert.Equal(new Vector2(left + 50, top), v[1].Position);      // top-right
        Assert.Equal(new Vector2(left + 50, top - 70), v[2].Position); // bottom-right
        Assert.Equal(v[2].Position, v[3].Position);
        Assert.Equal(new Vector2(left, top - 70), v[4].Position);      // bottom-left
        Assert.Equal(v[0].Position, v[5].Position);
        for (int k = 7; k < 12; k++) Assert.Equal(v[6].Position, v[k].Position); // the space is a zero quad
        Assert.Equal(left + 120, v[12].Position.X);                    // '+' after one advance of space
    }

    [Fact]
    public void SubclassCanReadAndRewriteTheGlyphQuads()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var go = host.Scene.CreateObject("shifted", canvas);
        var t = go.AddComponent<ShiftedText>();
        t.Content = "abc";
        t.Rebuild();
        Assert.Equal(18, t.streamSeen);
        Assert.Equal(18, t.Mesh.VertexCount);
        Assert.Equal(new Color32(0, 255, 0, 255), t.Mesh.Vertices[6].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), t.Mesh.Vertices[0].Color);
    }

    private sealed class ShiftedText : Text
    {
        private readonly List<UIVertex> buffer = new();
        public int streamSeen;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            base.OnPopulateMesh(vh);
            vh.GetUIVertexStream(buffer);
            streamSeen = buffer.Count;
            for (int i = 6; i < 12; i++)
            {
                var u = buffer[i];
                u.Color = new Color32(0, 255, 0, 255);
                buffer[i] = u;
            }
            vh.Clear();
            vh.AddUIVertexTriangleStream(buffer);
        }
    }

    [Theory]
    [InlineData("aaa bbb", 400, 2)]        // 7 chars = 420 wide: wraps at the space
    [InlineData("aaa bbb", 420, 1)]
    [InlineData("a\nb\nc", 1000, 3)]
    [InlineData("aaaa-bbbb", 400, 2)]      // after a hyphen between letters: "aaaa-" / "bbbb"
    [InlineData("aaaa/bbbb", 400, 2)]      // after a slash
    [InlineData("aaaa\u00ADbbbb", 400, 2)] // at a soft hyphen
    [InlineData("aaaa\u00ADbbbb", 480, 1)] // a soft hyphen on a line is nothing: 8 chars = 480
    public void WrappingAndPreferredSizes(string s, float width, int lines)
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var t = NewText(host, canvas, s, new Vector2(width, 1000));
        t.Rebuild();
        Assert.Equal(lines, t.LineCount);
        Assert.Equal(120 * lines, t.PreferredHeight, 2);
        Assert.Equal(s.Length * 6, t.Mesh.VertexCount);
        Assert.False(t.Ellipsised);
    }

    [Theory]
    // Test font: advance 60 at size 100. Box 300 wide (5 chars), tall enough for any number of lines.
    [InlineData("aaaaaaaaaa", "aaaa\u2026")]           // one word longer than the line is cut, never split
    [InlineData("-3 -4 -5", "-3 -4 -5")]                // a minus sign is no break: "-3" stays whole
    [InlineData("aaa\u00ADbbb", "aaa\u00ADbbb")]        // a soft hyphen breaks it, drawn as a hyphen
    [InlineData("/home/aaaaaaaaaaaaaaaa", "/home/aaaaaaaaaaaaaaaa")] // a path may break anywhere
    public void AWordIsNeverSplitButAtItsBreaks(string s, string shown)
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var t = NewText(host, canvas, s, new Vector2(300, 1000));
        t.Alignment = TextAnchor.UpperLeft;
        t.Rebuild();
        Assert.Equal(shown, t.Shown);
        Assert.Null(Risultato.Tests.L10n.LegibleLayout.BrokenWord(t) is { } b && !s.Contains('/') ? b : null);
        int soft = s.IndexOf('\u00AD');
        if (soft >= 0)
        {
            // Its quad holds the hyphen's ink at the end of the first line.
            var v = t.Mesh.Vertices;
            Assert.True(v[soft * 6 + 1].Position.X > v[soft * 6].Position.X);
            Assert.Equal(v[0].Position.Y, v[soft * 6].Position.Y);
        }
    }

    [Theory]
    // Box 300 wide; size 100, best fit down to 50.
    [InlineData("aaa bbb", 130, 130)]              // fits one line at 50 (7 x 30 = 210): no growth
    [InlineData("aaa bbb ccc", 100, 170.4f)]       // no size of one line: two at the largest that takes two, 71 (2 x 1.2 x 71)
    [InlineData("aaa bbb ccc ddd eee", 100, 180)]  // no size of two lines: as many as the smallest needs (3 x 1.2 x 50)
    [InlineData("aaaaaaaaaaaaaaa", 130, 130)]      // one word too long at any size: height does not help
    public void TheHeightToShowTheTextWholeWrapsAtWordsAtTheLargestSizeInTwoLines(string s, float box, float needed)
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var t = NewText(host, canvas, s, new Vector2(300, box));
        t.BestFit = true;
        t.MinSize = 50;
        Assert.Equal(needed, t.HeightToShowWhole(box), 1);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFitsAndMissingGlyphsUseQuestionMark()
    {
        var font = new TestFont("partial", 100, new[] { (int)'x' });
        using var host = new HeadlessHost(s => new Scene(s), new HeadlessOptions { Fonts = new TestFontSet(font, font) });
        var canvas = host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var t = NewText(host, canvas, "abcdefghij", new Vector2(300, 100));
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.BestFit = true;
        t.MinSize = 10;
        t.Rebuild();
        Assert.Equal(50, t.UsedFontSize);    // 10 chars x 0.6 x 50 = 300
        Assert.Equal(600, t.PreferredWidth, 2);

        t.BestFit = false;
        t.Content = "x";
        t.Rebuild();
        Assert.Equal(6, t.Mesh.VertexCount);
        Assert.NotEqual(t.Mesh.Vertices[0].Position, t.Mesh.Vertices[2].Position);
    }

    [Theory]
    // Test font: advance 0.6 x size, line height 1.2 x size. Rect 300 wide.
    [InlineData("aaaaaaaaaa", 1000, 50, 1)]      // the long word shrinks onto one line (10 x 30 = 300)
    [InlineData("aa aaaaaaaaaa", 1000, 50, 2)]   // only the long word decides; the short one wraps above it
    [InlineData("aaaaaaaaaa", 100, 50, 1)]       // still fits the height once whole
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 1000, 30, 1)] // even the smallest size would split it: one line, cut
    [InlineData("aaa bbb", 1000, 100, 2)]        // wrapping at a space needs no shrinking
    public void BestFitShrinksAWrappingTextRatherThanBreakAWord(string s, float height, int size, int lines)
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var t = NewText(host, canvas, s, new Vector2(300, height));
        t.BestFit = true;
        t.MinSize = 30;
        t.Rebuild();
        Assert.Equal(size, t.UsedFontSize);
        Assert.Equal(lines, t.LineCount);
    }

    [Theory]
    // The smallest window (288x512): the floor is 8 px of capitals, 30 canvas units, so a test-font size of 43 (0.7 x 43 >= 30).
    // Box 600 wide (23 chars at 43), one line (60 high) or two (120).
    [InlineData("Play", "", 60, 43, "Play")]                                                  // a small label is raised to the floor
    [InlineData("Twenty-five letters here", "", 120, 43, "Twenty-five letters here")]             // fits at the floor
    [InlineData("Thirty letters do not fit here", "", 120, 43, "Thirty letters do not fit here")] // wraps onto the second line
    [InlineData("Thirty letters do not fit here", "Short form", 60, 43, "Short form")]           // no room for two lines: the short form
    [InlineData("Thirty letters do not fit here", "", 60, 43, "Thirty letters do not\u2026")]     // nothing else left: cut, never smaller
    public void NoLabelGoesBelowTheFloor(string content, string shortForm, float height, int used, string shown)
    {
        using var host = TestScenes.WithCanvas(out var canvas, new Vector2(288, 512));
        var t = NewText(host, canvas, content, new Vector2(600, height), fontSize: 24);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.BestFit = true;
        t.MinSize = 10;
        t.ShortContent = shortForm;
        host.Step();
        t.Rebuild();
        Assert.Equal(used, t.UsedFontSize);
        Assert.Equal(shown, t.Shown);
        Assert.Equal(shown.Length * 6, t.Mesh.VertexCount);
        Assert.Equal(shown != content && shortForm.Length == 0, t.Ellipsised);
    }

    [Fact]
    public void AWiderWindowOrALargerTextSizeMovesTheFloor()
    {
        using var host = TestScenes.WithCanvas(out var canvas, new Vector2(288, 512));
        var t = NewText(host, canvas, "Play", new Vector2(600, 200), fontSize: 24);
        host.Step();
        Assert.Equal(43, t.UsedFontSize);
        // 540x960: 12 px at half scale is 24 units of capitals, a size of 35.
        host.Hosting.ScreenSize = new Vector2(540, 960);
        host.Step();
        Assert.Equal(35, t.UsedFontSize);
        var own = NewText(host, canvas, "Play", new Vector2(600, 200), fontSize: 24);
        own.FollowsTextSize = false;
        host.Scene.TextScale = 1.5f;
        host.Step();
        Assert.Equal(52, t.UsedFontSize);
        // A label with size rules of its own (a wheel's token) keeps the normal floor and size.
        Assert.Equal(35, own.UsedFontSize);
    }

    [Theory]
    [InlineData('\u00A0')]
    [InlineData('\u202F')]
    public void ANoBreakSpaceKeepsItsNeighboursOnOneLine(char noBreak)
    {
        // "aa aaa?b" in 400: "aa aaa" fits (360), so a breaking space would leave "b" alone on the second line;
        // a no-break space sends "aaa b" there whole.
        using var host = TestScenes.WithCanvas(out var canvas);
        var t = NewText(host, canvas, "aa aaa" + noBreak + "b", new Vector2(400, 1000));
        t.Alignment = TextAnchor.UpperLeft;
        t.Rebuild();
        Assert.Equal(2, t.LineCount);
        var v = t.Mesh.Vertices;
        float Top(int ch) => v[ch * 6].Position.Y;
        Assert.Equal(Top(0), Top(1));
        Assert.True(Top(3) < Top(0), "\"aaa\" stayed on the first line");
        Assert.Equal(Top(3), Top(7));
    }
}
