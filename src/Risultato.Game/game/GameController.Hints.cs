using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Game;

// Hints bought with coins; the last one of a quiz completes the level (in the daily puzzle: solves the quiz, 10 s added).
public sealed partial class GameController
{
    public static readonly Color HintPanelColor = new(0f, 0f, 1f, 1f);

    /// <summary>Copies the hints of the level's quiz; the wheel calls it at every set-up.</summary>
    public void FindSolution(ActiveLevel level)
    {
        var hints = level.Quiz?.Hints;
        int n = hints?.Count ?? 0;
        var copy = n == 0 ? Array.Empty<string>() : new string[n];
        for (int i = 0; i < n; i++) copy[i] = hints![i];
        solutionQuiz = copy;
    }

    /// <summary>The hint button: charges the price and reveals the next hint. Too few coins opens the "not enough coins" popup first.</summary>
    public void ShowHint()
    {
        var level = CurrentActiveLevel;
        if (level == null) return;
        if (Coins < coinCostPerHint)
        {
            Scene.Game.Popups.Show(PopupId.NotEnoughCoins);
            return;
        }
        // Solved already (the popup is on its way): nothing to reveal, nothing to charge.
        if (ReferenceEquals(level, solvedLevel)) return;
        if (hintIndex >= solutionQuiz.Length) return;
        Coins = Rules.AddSaturated(Coins, -(long)coinCostPerHint);
        Scene.Game.Coins.SetCoinsText(Coins);
        ShowHint(level);
        Scene.Game.Sound.Play("hint-used");
        Scene.Game.SaveStore.Write();
    }

    /// <summary>Reveals the next hint of <paramref name="level"/> without charging; after the last one the level is completed.</summary>
    public void ShowHint(ActiveLevel level)
    {
        if (hintIndex < 0 || hintIndex >= solutionQuiz.Length || ReferenceEquals(level, solvedLevel)) return;
        selectedHintContainer?.SetActive(true);
        selectedHintLetters?.SetSelectedLetters(solutionQuiz[hintIndex], HintPanelColor);
        hintIndex++;
        if (stateGame == StateGame.Daily)
        {
            dailyHints++;
            if (hintIndex == solutionQuiz.Length) DailyQuizSolved(null);
            return;
        }
        if (hintIndex == solutionQuiz.Length)
        {
            RememberAnswerByHint();
            CompleteLevel(level);
        }
    }
}
