/*
 * Checks where the wheel puts its tokens and how large it makes them. Setup receives numbers and
 * operators as space-separated strings and fills letterUIs with the numbers first, so NumberCount
 * or a known count splits the list. Random placement is tested through what must hold for any
 * draw: the set of places, the number of calls to the random source and the distance moved. The
 * overlap test works on boxes estimated from each token's label and indicator.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.SceneSetup;
using Risultato.Game.Wheel;

namespace Risultato.Tests.Wheel;

public class WheelLayoutTests
{
    [Fact]
    public void FourOperatorsSitInTheRowInWhiteOnTheBackdropAndOneSitsInTheCentre()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3 7", "+ - X :");
        var wheel = rig.Wheel;
        // The places are 120 apart, the same as the indicator's side, so neighbouring operators
        // touch without overlapping.
        float[] xs = { -170, -50, 70, 190 };
        for (int j = 0; j < 4; j++)
        {
            var op = wheel.letterUIs[4 + j];
            Assert.Equal(new Vector2(xs[j], -410), op.RectT.AnchoredPosition);
            Assert.Equal(Color.White, op.letterText!.Color);
            Assert.Equal(200, op.letterText.FontSize);
            Assert.Equal(new Vector2(120, 120), op.selectedIndicator!.RectTransform!.SizeDelta);
            Assert.Equal(Color.Red, op.selectedIndicator.Color);
        }
        Assert.True(wheel.operatorBackground!.ActiveSelf);
        Assert.Equal(-1, wheel.indexOperatoreScelto);

        // Setting up the same wheel with one operator must also undo the row: the token sits in
        // the centre in the normal colour and the backdrop goes.
        rig.Setup("1 5 3 7", "+");
        var single = wheel.letterUIs[4];
        Assert.Equal(Vector2.Zero, single.RectT.AnchoredPosition);
        Assert.Equal(wheel.normalTextColor, single.letterText!.Color);
        Assert.False(wheel.operatorBackground.ActiveSelf);
        Assert.Equal(5, wheel.letterUIs.Count);
    }

    [Fact]
    public void NumbersSpreadEvenlyFromTheTopCounterClockwise()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3", "+");
        var wheel = rig.Wheel;
        float r = wheel.RectTransform!.Size.X / 2f;
        var expected = new List<Vector2>();
        foreach (var deg in new[] { 0f, 120f, 240f })
        {
            float a = deg * MathF.PI / 180f;
            // 0 degrees is the top, (0, r); the minus on the sine makes angles grow
            // counter-clockwise, so 120 degrees gives about (-0.87r, -0.5r), lower left.
            expected.Add(new Vector2(-r * MathF.Sin(a), r * MathF.Cos(a)));
        }
        var got = wheel.GetNumberPositions(3);
        for (int i = 0; i < 3; i++) Assert.True(Vector2.Distance(expected[i], got[i]) < 0.01f);
        // Every token is on one of the three places, each place taken once.
        foreach (var place in expected)
            Assert.Single(wheel.letterUIs.GetRange(0, 3), t => Vector2.Distance(t.RectT.AnchoredPosition, place) < 0.01f);
        Assert.Empty(wheel.GetNumberPositions(0));
    }

    [Fact]
    public void ASingleNumberSitsAtTheTopWithoutAnyDraw()
    {
        using var rig = new WheelRig();
        // Counted from here so that draws made while building the rig don't matter.
        int before = rig.Random.RangeCalls;
        rig.Setup("8", "+");
        Assert.Equal(before, rig.Random.RangeCalls);
        float r = rig.Wheel.RectTransform!.Size.X / 2f;
        Assert.Equal(new Vector2(0, r), rig.Token("8").RectT.AnchoredPosition);
    }

    /// <summary>
    /// The third value is 10 * (numbers - operators): 4 and 4 give 0, 7 and 4 give 30, 4 and 1 give
    /// 30.
    /// </summary>
    [Theory]
    [InlineData("1 5 3 7", "+ - X :", 0)]     // N − K = 0: no swaps
    [InlineData("1 5 3 7 2 4 6", "+ - X :", 30)]
    [InlineData("1 5 3 7", "+", 30)]
    public void TheShuffleMakesTenSwapsPerNumberBeyondTheOperatorCount(string numbers, string operatori, int swaps)
    {
        using var rig = new WheelRig();
        int before = rig.Random.RangeCalls;
        rig.Setup(numbers, operatori);
        int draws = rig.Random.RangeCalls - before;
        // Two draws a swap, and one more when the first token would stay where it was.
        Assert.InRange(draws, swaps * 2, swaps * 2 + 1);
    }

    [Fact]
    public void WithNoSwapsTheNumbersKeepTheirFileOrderUnlessTheFirstOneWouldNotMove()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3 7", "+ - X :");
        var wheel = rig.Wheel;
        var slots = wheel.GetNumberPositions(4);
        int moved = 0;
        for (int i = 0; i < 4; i++)
            if (Vector2.Distance(wheel.letterUIs[i].RectT.AnchoredPosition, slots[i]) > 0.01f) moved++;
        // The one permitted correction is a swap, which displaces exactly two tokens.
        Assert.True(moved == 0 || moved == 2);

        // Set up again: the reused first token now lies on slot 0 or its partner; the first-token
        // test moves it whenever it would stay, with a partner among the other numbers.
        for (int round = 0; round < 5; round++)
        {
            // The token is reused, so its place from the previous quiz is what the new place must
            // differ from, by at least 1 unit.
            var firstBefore = wheel.letterUIs[0].RectT.AnchoredPosition;
            rig.Setup("1 5 3 7", "+ - X :");
            Assert.True(Vector2.Distance(firstBefore, wheel.letterUIs[0].RectT.AnchoredPosition) >= 1f);
        }
    }

    [Fact]
    public void FontAndIndicatorSizesFollowTheTextLength()
    {
        using var rig = new WheelRig();
        // Two spaces make an empty third number.
        rig.Setup("5² √16  7 1234 -12", "+");
        var tokens = rig.Wheel.letterUIs;
        (string text, int font, float side)[] expected =
        {
            ("5²", 250, 160), ("√16", 210, 200), ("", 0, 0), ("7", 270, 140), ("1234", 180, 200), ("-12", 210, 200), ("+", 200, 120),
        };
        Assert.Equal(expected.Length, tokens.Count);
        // Number sizes go by the count of characters: one gives font 270 and side 140, three give
        // 210 and 200, whether √16 or -12. The operator has its own sizes, 200 and 120.
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].text, tokens[i].Text);
            Assert.Equal(expected[i].font, tokens[i].letterText!.FontSize);
            Assert.Equal(new Vector2(expected[i].side, expected[i].side), tokens[i].selectedIndicator!.RectTransform!.SizeDelta);
        }
        Assert.Equal(rig.Wheel.colorOfPack(), tokens[0].selectedIndicator!.Color);
    }

    [Fact]
    public void ACountWithoutItsOwnSizeUsesTheLastOne()
    {
        using var rig = new WheelRig();
        // A count of 12 falls back to the last entry, so the order of scaleInfos matters.
        Assert.Same(rig.Wheel.scaleInfos[^1], rig.Wheel.GetScaleInfo(12));
        Assert.Equal(3, rig.Wheel.GetScaleInfo(3)!.letterCount);
    }

    /// <summary>Indicators and labels of the laid-out tokens never overlap each other nor the operator row.</summary>
    [Theory]
    [InlineData("1 2 3", "+")]
    [InlineData("12 √16 -√36 9", "+ - X :")]
    [InlineData("-√36 √64 8 -4 5", "+ - X :")]
    [InlineData("-7 5 -9² √121 √16 5", "+ - X :")]
    [InlineData("-1 5 √4 -√36 3 6 -9", "+ - X :")]
    [InlineData("1 5 3 7 2 4 8", "+")]
    public void TokensNeverOverlapAndNoTwoAreWithinReachOfOnePoint(string numbers, string operatori)
    {
        using var rig = new WheelRig();
        rig.Setup(numbers, operatori);
        var tokens = rig.Wheel.letterUIs;
        int n = rig.Wheel.NumberCount;
        for (int i = 0; i < tokens.Count; i++)
            for (int j = i + 1; j < tokens.Count; j++)
            {
                // Numbers occupy the indexes below n, so this skips only pairs of two operators.
                if (i >= n && j >= n) continue; // the row itself is packed edge to edge
                Assert.False(Overlap(Extent(tokens[i]), Extent(tokens[j])), $"{tokens[i].Text} overlaps {tokens[j].Text}");
                float gap = Vector2.Distance(tokens[i].RectT.AnchoredPosition, tokens[j].RectT.AnchoredPosition);
                // If two tokens are more than twice the threshold apart, no point can lie within
                // the threshold of both.
                Assert.True(gap > 2 * rig.Wheel.selectThreshold, $"{tokens[i].Text} and {tokens[j].Text} are {gap} apart");
            }
    }

    /// <summary>
    /// Strict comparisons: boxes that only share an edge don't overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// The box is centred on the token and takes the larger of indicator and label in each
    /// direction. Label height is reckoned as 0.75 of the font size: at scale 1 a 7 of size 270
    /// gives 202.5, more than its indicator's 140.
    /// </summary>
    private static Rect Extent(LetterUI token)
    {
        var label = token.letterText!;
        float scale = label.RectTransform!.LocalScale.X;
        float side = token.selectedIndicator!.RectTransform!.SizeDelta.X;
        float w = Math.Max(side, label.PreferredWidth * scale);
        float h = Math.Max(side, label.FontSize * scale * 0.75f);
        var c = token.RectT.AnchoredPosition;
        return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
    }
}

internal static class WheelTestExtensions
{
    /// <summary>
    /// Needs an active level: with levelActive null it throws.
    /// </summary>
    public static Color colorOfPack(this LetterWheel wheel) => wheel.levelActive!.packInfo.color;
}
