using System.Globalization;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;

namespace Risultato.Game.Popups;

/// <summary>
/// "daily_result": the end of a daily puzzle. It shows the result (the time plus 10 s per hint), how it
/// was made up, the streak of days in a row, the best time, and says when the run was practice (the
/// date's result was already in). "Copy result" puts a short line on the clipboard through the
/// platform ("Risultato daily 2026-12-24 · 5/5 · 1:32.40 · streak 4"), always the date's counted result (after a
/// practice run too), and says so; the other button closes.
/// In-data: cell 0 the <see cref="DailyOutcome"/>, cell 1 the quizzes solved (int), cell 2 the stopwatch in seconds (float).
/// </summary>
public sealed class DailyResultPopup : Popup
{
    public Text? titleText;
    public Text? resultText;
    public Text? detailText;
    public Text? streakText;
    public Text? bestText;
    public Text? practiceText;
    public Text? copiedText;
    public Button? copyButton;

    private string shareText = "";
    private Action<long>? onServerTimed;
    private GameController? timedBy;

    public DailyResultPopup() { popupId = Seams.PopupId.DailyResult; }

    /// <summary>The line "Copy result" puts on the clipboard.</summary>
    public string ShareText => shareText;

    public override void OnShowing(object?[]? inData)
    {
        var d = inData ?? Array.Empty<object?>();
        var outcome = d.Length > 0 && d[0] is DailyOutcome o ? o : default;
        int solved = d.Length > 1 && d[1] is int s ? s : 0;
        float seconds = d.Length > 2 && d[2] is float f ? f : 0f;
        var l10n = Scene.Game.Localization;
        var culture = l10n.Culture;
        string date = DailyPuzzle.DateKey(outcome.Date);
        string result = DailyHistory.FormatResult(outcome.Milliseconds);
        string quizzes = solved.ToString(CultureInfo.InvariantCulture) + "/" + DailyPuzzle.QuizCount.ToString(CultureInfo.InvariantCulture);

        Set(titleText, l10n.GetLocalizedValue("sfida del giorno") + " · " + date);
        Set(resultText, l10n.GetLocalizedValue("risultato") + " " + result);
        string detail = "Quiz " + quizzes + " · " + l10n.GetLocalizedValue("tempo") + DailyHistory.FormatResult(DailyHistory.ResultMilliseconds(seconds, 0));
        if (outcome.Hints > 0)
            detail += " " + string.Format(culture, l10n.GetLocalizedValue("penalita aiuti"), outcome.Hints * DailyHistory.HintPenaltySeconds);
        Set(detailText, detail);
        Set(streakText, string.Format(culture, l10n.GetLocalizedValue("giorni di fila"), outcome.Streak));
        Set(bestText, string.Format(culture, l10n.GetLocalizedValue("miglior tempo"), DailyHistory.FormatResult(outcome.BestMilliseconds)));
        if (practiceText != null)
        {
            practiceText.GameObject.SetActive(!outcome.Counted);
            practiceText.Content = l10n.GetLocalizedValue("allenamento");
            practiceText.ShortContent = "";
            // A counted result whose start the server refused for its date: the computer's clock is off, and the line says so.
            if (outcome.Counted && Scene.Game.GameServicesClient.OnlineAccount?.DailyDateRefused == date)
            {
                practiceText.Content = l10n.GetLocalizedValue(NotRecordedKey);
                practiceText.ShortContent = l10n.GetLocalizedValue(NotRecordedKey + "_breve");
                practiceText.GameObject.SetActive(true);
            }
        }
        // A counted result the server times: its time follows on the practice line once the server answers.
        if (timedBy != null && onServerTimed != null) timedBy.DailyServerTimed -= onServerTimed;
        timedBy = null;
        if (outcome.Counted && Scene.Game.Controller is GameController game)
        {
            timedBy = game;
            game.DailyServerTimed += onServerTimed ??= ShowServerTime;
            if (game.DailyServerMilliseconds is long ms) ShowServerTime(ms);
        }
        if (copiedText != null)
        {
            copiedText.Content = l10n.GetLocalizedValue("copiato");
            copiedText.GameObject.SetActive(false);
        }
        // The shared line is the date's counted result: a practice run's own time is never passed off as it.
        string counted = DailyHistory.FormatResult(outcome.CountedMilliseconds);
        int countedSolved = outcome.Counted ? solved : DailyPuzzle.QuizCount;
        shareText = string.Format(CultureInfo.InvariantCulture, l10n.GetLocalizedValue("testo condivisione"), date, countedSolved, DailyPuzzle.QuizCount, counted, outcome.Streak);
    }

    /// <summary>The localization key of the line under a result the server did not record because this computer's clock is off.</summary>
    public const string NotRecordedKey = "non registrato orologio";

    /// <summary>The time the server measured, under the player's own.</summary>
    private void ShowServerTime(long milliseconds)
    {
        if (practiceText == null) return;
        practiceText.ShortContent = "";
        practiceText.Content = string.Format(Scene.Game.Localization.Culture, Scene.Game.Localization.GetLocalizedValue("tempo del server"),
            DailyHistory.FormatResult(milliseconds >= int.MaxValue ? int.MaxValue : (int)milliseconds));
        practiceText.GameObject.SetActive(true);
    }

    public override void OnHidden()
    {
        if (timedBy != null && onServerTimed != null) timedBy.DailyServerTimed -= onServerTimed;
        timedBy = null;
        base.OnHidden();
    }

    /// <summary>The "Copy result" button.</summary>
    public void OnCopyPressed()
    {
        Scene.Game.Device.SetClipboardText(shareText);
        copiedText?.GameObject.SetActive(true);
    }

    public void OnClosePressed() => Hide(false);

    private static void Set(Text? label, string text)
    {
        if (label != null) label.Content = text;
    }
}
