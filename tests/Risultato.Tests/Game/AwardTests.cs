namespace Risultato.Tests.Game;

// What a level and a run pay, with the totals the popup counts between.
public class AwardTests
{
    [Theory]
    //        first  category preview  points coins   -> awarded bonus after  prize before after  previewBonus before after coinsAfter
    [InlineData(true, true, false, 100, 50, 12 + 40, 40, 152, 5, 50, 100, 2, 100, 102, 102)]
    [InlineData(true, false, false, 100, 50, 52, 40, 152, 0, 0, 0, 2, 50, 52, 52)]
    [InlineData(true, true, true, 100, 50, 52, 40, 152, 5, 50, 100, 0, 0, 0, 100)]
    [InlineData(true, false, true, 100, 50, 52, 40, 152, 0, 0, 0, 0, 0, 0, 50)]
    [InlineData(false, true, false, 100, 50, 0, 0, 100, 0, 0, 0, 0, 0, 0, 50)]
    // The totals are held at the top of the range, never wrapped round.
    [InlineData(true, true, false, int.MaxValue - 10, int.MaxValue - 30, 52, 40, int.MaxValue, 5, int.MaxValue - 30, int.MaxValue, 2, int.MaxValue, int.MaxValue, int.MaxValue)]
    public void ALevelPaysPointsOnceThenTheCategoryAndThePreviewOffBonusInThatOrder(bool first, bool category, bool preview, int points, int coins,
        int awarded, int timeBonus, int pointsAfter, int prize, int prizeBefore, int prizeAfter, int bonus, int bonusBefore, int bonusAfter, int coinsAfter)
    {
        // Base 12, one second of play (a time bonus of 40), a category worth 5 coins at ten times.
        var award = Award.ForLevel(points, coins, first, basePoints: 12, seconds: 1f, category, categoryCoins: 5, coinsMultiplier: 10, preview);
        Assert.Equal(new Award(points, awarded, timeBonus, pointsAfter, prize, prizeBefore, prizeAfter, bonus, bonusBefore, bonusAfter, coinsAfter), award);
    }

    [Theory]
    // pack, solved -> points awarded, prize (the pack's base value; paid ten times over)
    [InlineData(0, 20, 200, 10)]
    [InlineData(2, 20, 600, 30)]
    [InlineData(2, 19, 570, 0)]
    [InlineData(4, 0, 0, 0)]
    public void ARunPaysItsQuizzesAndAFullRunItsPrize(int pack, int solved, int awarded, int prize)
    {
        var award = Award.ForRun(points: 1000, coins: 7, pack, solved, coinsMultiplier: 10);
        Assert.Equal((awarded, 1000 + awarded, prize), (award.PointsAwarded, award.PointsAfter, award.PrizeCoins));
        Assert.Equal(prize == 0 ? (0, 0, 7) : (7, 7 + 10 * prize, 7 + 10 * prize), (award.CoinsBeforePrize, award.CoinsAfterPrize, award.CoinsAfter));
        Assert.Equal((0, 0, 0, 0), (award.TimeBonus, award.PreviewBonus, award.CoinsBeforeBonus, award.CoinsAfterBonus));
    }
}
