using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Game;

// Judging the player's selection and the live preview while dragging.
public sealed partial class GameController
{
    public const string OverPreviewText = "over";
    public static readonly Color PreviewPanelColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The token texts of the current selection; reused so that the preview allocates nothing per drag step.</summary>
    private readonly List<string> selectionTexts = new(16);

    /// <summary>The value of the wheel's current selection (0 for too few tokens or an unusable one). Leaves the selection alone.</summary>
    public int CheckResult()
    {
        selectionTexts.Clear();
        var selected = letterWheel?.selectedLetterUIs;
        if (selected != null)
            for (int i = 0; i < selected.Count; i++)
                selectionTexts.Add(selected[i].letterText?.Content ?? "");
        int value = Evaluator.Evaluate(selectionTexts, out bool error);
        if (error) Scene.Log.Error(Evaluator.ErrorMessage);
        return value;
    }

    public static string CheckNumberOperation(string number) => Evaluator.CheckNumberOperation(number);
    public static string CheckNumberRadice(string number) => Evaluator.CheckNumberRadice(number);
    public static string CheckNumberPotenza(string number) => Evaluator.CheckNumberPotenza(number);

    /// <summary>The finger lifted over a selection: right answers complete the level (or draw the next quiz of a run).</summary>
    public void OnNumberSelected(string number, int risultato)
    {
        // A run that has ended takes no more answers, not even a sound.
        if (stateGame != StateGame.Livelli && !startTimer) return;

        if (ExpressionLimit.IsTooLong(number))
        {
            ShakeDisplays();
            Scene.Game.Sound.Play("number-invalid");
            return;
        }

        if (CheckResult() == risultato)
        {
            if (selectedLetters != null)
            {
                selectedLetters.ShowRightAnswer();
                selectedLetters.FadeOutBackground();
                selectedLetters.FadeUpText();
            }
            if (BtnPreviewResult && resultNumber != null)
            {
                resultNumber.FadeOutBackground();
                resultNumber.FadeUpText();
            }
            Scene.Game.Sound.Play("number-correct");
            if (stateGame == StateGame.Livelli)
            {
                RememberAnswer(selectionTexts);
                if (CurrentActiveLevel != null) CompleteLevel(CurrentActiveLevel);
            }
            else if (stateGame == StateGame.Daily)
            {
                DailyQuizSolved(selectionTexts.ToArray());
            }
            else if (quizWinSfida + 1 >= Rules.QuizzesPerRun)
            {
                ReportRunAnswer();
                WinChallenge();
            }
            else
            {
                ReportRunAnswer();
                PlayNextLevelSfida60();
            }
        }
        else
        {
            ShakeDisplays();
            letterWheel?.LevelHard();
            Scene.Game.Sound.Play("number-invalid");
        }
    }

    /// <summary>The selection changed: show the expression and, with the preview on, its value. Nothing during a run.</summary>
    public void OnSelectedNumbersUpdated(string number, int risultato)
    {
        if (stateGame == StateGame.Sfida20x60s) return;
        selectedLetters?.SetSelectedLetters(number, CurrentActiveLevel?.packInfo.color ?? Color.White);
        if (!BtnPreviewResult) return;
        string preview = number.Length > ExpressionLimit.MaxEvaluatedLength ? OverPreviewText : PreviewText(CheckResult());
        resultNumber?.SetSelectedLetters(preview, PreviewPanelColor);
    }

    private void ShakeDisplays()
    {
        if (selectedLetters != null && selectedLetters.GameObject.ActiveInHierarchy)
        {
            selectedLetters.ShowWrongAnswer();
            selectedLetters.StartRoutine(selectedLetters.Shake());
        }
        if (resultNumber != null && resultNumber.GameObject.ActiveInHierarchy)
        {
            resultNumber.ShowWrongAnswer();
            resultNumber.StartRoutine(resultNumber.Shake());
        }
    }

    // Previews repeat the same few values while the finger moves; small ones are cached as text.
    private static readonly string[] smallNumberTexts = BuildSmallNumberTexts();

    private static string[] BuildSmallNumberTexts()
    {
        var texts = new string[2001];
        for (int i = 0; i < texts.Length; i++) texts[i] = (i - 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    internal static string PreviewText(int value) =>
        value >= -1000 && value <= 1000 ? smallNumberTexts[value + 1000] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
