/*
 * Drives a seeded session into a challenge run, drags six planned answers, then counts objects
 * whose names end in _copy under two displays, expecting none after two more seconds of play.
 */
using Risultato.Engine;
using Risultato.Game.Game;

namespace Risultato.Tests.Soak;

/// <summary>Faults the long session found, each shown on the smallest stretch of play that has it.</summary>
public class SoakFindingTests
{
    private static int Copies(GameObject root)
    {
        // The root itself counts too, and the ordinal match is case-sensitive.
        int n = root.Name.EndsWith("_copy", StringComparison.Ordinal) ? 1 : 0;
        foreach (var child in root.Children) n += Copies(child);
        return n;
    }

    [Fact]
    public void RightAnswersOfARunLeaveNoFlyUpCopiesBehindTheHiddenDisplays()
    {
        string dir = Path.Combine(Path.GetTempPath(), "risultato-soak-finding-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var soak = new SoakDriver(dir, 7);
            soak.Tap(soak.Find("ChallengeButton"));
            var game = soak.Game;
            int answered = 0;
            // The loop also ends when WaitForWheel gives false, so the number answered is checked
            // afterwards: with no answers given, a count of zero copies would prove nothing.
            while (answered < 6 && soak.WaitForWheel(0.1f, 5f))
            {
                Assert.True(soak.PlanAnswer());
                soak.DragAnswer(takeBack: false);
                answered++;
            }
            Assert.Equal(6, answered);
            Assert.True(game.startTimer);
            soak.Advance(2f);

            Assert.Equal(0, Copies(game.selectedLetters!.GameObject) + Copies(game.resultNumber!.GameObject));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
