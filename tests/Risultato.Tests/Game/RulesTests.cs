/*
 * Pins the pure scoring and display formulas: time bonus, level points, challenge base, progress
 * bar mapping, coin and score animations, and stopwatch text. The functions take plain values and
 * share no state, so the cases can run in any order. Many cases sit on rounding and clamping
 * edges, where a small change of formula would alter what players earn or see.
 */
using Risultato.Game.Game;

namespace Risultato.Tests.Game;

public class RulesTests
{
    /// <summary>
    /// The expected values follow 40 divided by the seconds, rounded half to even: 40 / 30 is 1.33
    /// and gives 1. Times below one sixtieth of a second count as that, hence the ceiling of 2400.
    /// </summary>
    [Theory]
    [InlineData(10f, 4)]
    [InlineData(16f, 2)]    // 2.5 rounds to even
    [InlineData(80f, 0)]    // 0.5 rounds to even
    [InlineData(30f, 1)]
    [InlineData(120f, 0)]
    [InlineData(1f / 60f, 2400)]
    [InlineData(0f, 2400)]  // a level solved on its first frame is clamped, not divided by zero
    [InlineData(-3f, 2400)]
    [InlineData(float.NaN, 2400)]
    public void TimeBonus(float timer, int expected) => Assert.Equal(expected, Rules.TimeBonus(timer));

    /// <summary>
    /// Rounded square root of the level number times the count of space-separated pieces: for level
    /// 13 the root is 3.6, rounded to 4, and three numbers make 12.
    /// </summary>
    [Theory]
    [InlineData(13, "1 2 5", 12)]
    [InlineData(10, "1", 3)]
    [InlineData(10, "1 2", 6)]
    [InlineData(1, "1  2", 3)]   // two spaces make three pieces
    [InlineData(2, "", 1)]       // sqrt 2 rounds to 1, one empty piece
    [InlineData(6, "1", 2)]      // sqrt 6 = 2.449
    [InlineData(7, "1", 3)]      // sqrt 7 = 2.645
    public void BasePoints(int level, string numbers, int expected) => Assert.Equal(expected, Rules.BasePoints(level, numbers));

    [Theory]
    [InlineData(5.25f, "0:05.25")]
    [InlineData(75.5f, "1:15.50")]
    [InlineData(605f, "10:05.00")]
    [InlineData(2700f, "45:00.00")]
    [InlineData(0f, "0:00.00")]
    [InlineData(-2f, "0:00.00")]
    [InlineData(float.NaN, "0:00.00")]
    [InlineData(2.29f, "0:02.28")]     // 2.29f is 2.2899999: the hundredths are cut, never rounded up
    [InlineData(60f, "1:00.00")]
    [InlineData(3599.5f, "59:59.50")]
    [InlineData(3600f, "1:00:00.00")]  // an hour and more: hours in front, minutes in two digits
    [InlineData(3725.5f, "1:02:05.50")]
    public void StopwatchText(float timer, string expected) => Assert.Equal(expected, TimeText.FromSeconds(timer));

    /// <summary>
    /// Hundredths are cut here too: 105009 ms has 9 ms left over and shows ".00".
    /// </summary>
    [Theory]
    [InlineData(139_440, "2:19.44")]
    [InlineData(105_009, "1:45.00")]
    [InlineData(999, "0:00.99")]
    [InlineData(-5, "0:00.00")]
    [InlineData(int.MaxValue, "596:31:23.64")]
    public void MillisecondsText(long ms, string expected) => Assert.Equal(expected, TimeText.FromMilliseconds(ms));

    [Theory]
    [InlineData(0, 10)]
    [InlineData(3, 40)]
    [InlineData(4, 50)]
    public void ChallengeBase(int packIndex, int expected) => Assert.Equal(expected, Rules.ChallengeBase(packIndex));

    /// <summary>
    /// A straight line from 0.095 at 0 to 1 at 1, so the midpoint is 0.095 + 0.905 × 0.5 = 0.5475.
    /// Inputs outside 0 to 1 are clamped.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.095f)]
    [InlineData(0f, 0.095f)]
    [InlineData(0.5f, 0.5475f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void ProgressMapping(float x, float expected) => Assert.Equal(expected, Rules.ProgressMapping(x), 5);

    [Fact]
    public void CoinAmountsClimbToTheTarget()
    {
        // Step i shows the start plus (i + 1) / steps of the difference, with the fraction cut:
        // 102.5 gives 102 and 107.5 gives 107. The last step lands exactly on the target, and a
        // falling amount works the same way.
        Assert.Equal(new[] { 102, 105, 107, 110 }, Enumerable.Range(0, 4).Select(i => Rules.CoinAmount(100, 110, i, 4)));
        Assert.Equal(new[] { 150 }, Enumerable.Range(0, 1).Select(i => Rules.CoinAmount(100, 150, i, 1)));
        Assert.Equal(new[] { 98, 96 }, Enumerable.Range(0, 2).Select(i => Rules.CoinAmount(100, 96, i, 2)));
    }

    /// <summary>
    /// With points awarded, the count already stands one above the old score at time 0; with none
    /// awarded it must not move at all.
    /// </summary>
    [Theory]
    [InlineData(1000, 12, 0f, 1001)]
    [InlineData(1000, 12, 1f, 1012)]
    [InlineData(1000, 12, 0.5f, 1006)]
    [InlineData(1000, 0, 1f, 1000)]
    [InlineData(1000, 0, 0f, 1000)]
    [InlineData(1000, 0, 0.4f, 1000)]
    public void CountUp(int old, int awarded, float t, int expected) => Assert.Equal(expected, Rules.CountUp(old, awarded, t));
}
