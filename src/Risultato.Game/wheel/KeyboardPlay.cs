using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Wheel;

/// <summary>
/// Plays the wheel from the keyboard: 1 to 9 reach the number at that place around the circle (1 at the
/// top, then on round the way the places are laid out), + - * x / : reach the operator of that kind,
/// Backspace takes the last token back and Enter lifts the imaginary finger. Every key goes through
/// the wheel's own selection steps, so what the player sees and hears is what a drag would give.
/// Once a key has been used in a quiz, each place shows its key as a small badge until the next quiz.
///
/// Lifecycle: the scene sets <see cref="wheel"/> and <see cref="badges"/>; the keys are read every frame
/// while the game screen is current and no popup is open. <see cref="KeyUsed"/> tells others (the first
/// level's guide) that the player has started with the keys.
/// </summary>
public sealed class KeyboardPlay : Component, IUpdatable
{
    /// <summary>How far out from its token a badge sits, in wheel units.</summary>
    public const float BadgeDistance = 100f;

    public LetterWheel? wheel;

    /// <summary>Moves with the wheel (same place and scale), holding the badges in wheel units.</summary>
    public RectTransform? badgeContainer;

    /// <summary>One badge per place, nine of them; each has a text label child.</summary>
    public List<GameObject> badges = new();

    /// <summary>Asked before Enter finishes a selection: the menu navigator may want it for a focused button.</summary>
    public Func<bool>? enterClaimedElsewhere;

    /// <summary>Asked whether something covers the game (the advert card).</summary>
    public Func<bool>? coveredElsewhere;

    public event Action? KeyUsed;

    private object? quizSeen;
    private bool badgesShown;
    private int badgeLayoutCount = -1;
    private Vector2 badgeLayoutSize;

    public bool BadgesShown => badgesShown;

    void IUpdatable.Update()
    {
        if (wheel == null) return;
        if (!ReferenceEquals(quizSeen, wheel.levelActive))
        {
            quizSeen = wheel.levelActive;
            ShowBadges(false);
        }
        if (Scene.Game.Screens.CurrentScreenId != ScreenId.Game || Scene.Game.Popups.AnyPopupOpen || Scene.Input.KeyboardCaptured) return;
        if (coveredElsewhere != null && coveredElsewhere()) return;

        var input = Scene.Input;
        for (int k = 1; k <= 9; k++)
            if (input.GetKeyDown(Key.D0 + k)) Handle(Command.Place, k);

        char op = OperatorTyped(input);
        if (op != '\0') Handle(Command.Operator, op);
        if (input.GetKeyDown(Key.Backspace)) Handle(Command.TakeBack, 0);
        if (input.GetKeyDown(Key.Enter) && !(enterClaimedElsewhere != null && enterClaimedElsewhere())) Handle(Command.Finish, 0);

        if (badgesShown) LayOutBadges();
    }

    private enum Command { Place, Operator, TakeBack, Finish }

    private void Handle(Command command, int argument)
    {
        var w = wheel!;
        if (!w.AcceptsSelection) return;
        switch (command)
        {
            case Command.Place:
                var token = TokenAtPlace(argument - 1);
                if (token == null) return;
                w.ReachPoint(token.RectT.AnchoredPosition);
                break;
            case Command.Operator:
                var operatorToken = OperatorToken((char)argument);
                if (operatorToken == null) return;
                if (!w.UseOperatorMidExpression(operatorToken)) w.ReachPoint(operatorToken.RectT.AnchoredPosition);
                break;
            case Command.TakeBack:
                w.TakeBackLast();
                break;
            case Command.Finish:
                w.FinishSelection();
                break;
        }
        ShowBadges(true);
        KeyUsed?.Invoke();
    }

    /// <summary>The operator kind typed this frame, in the wheel's own spelling ("X" and ":"), or '\0'. Several in one frame count once.</summary>
    public static char OperatorTyped(InputState input)
    {
        var chars = input.CharsThisFrame;
        for (int i = 0; i < chars.Count; i++)
        {
            char c = OperatorOf(chars[i]);
            if (c != '\0') return c;
        }
        if (input.GetKeyDown(Key.Plus)) return '+';
        if (input.GetKeyDown(Key.Minus)) return '-';
        if (input.GetKeyDown(Key.Multiply)) return 'X';
        if (input.GetKeyDown(Key.Divide)) return ':';
        return '\0';
    }

    public static char OperatorOf(int codepoint) => codepoint switch
    {
        '+' => '+',
        '-' => '-',
        '*' or 'x' or 'X' or '×' => 'X',
        '/' or ':' or '÷' => ':',
        _ => '\0',
    };

    /// <summary>The number token standing at place <paramref name="slot"/> (0 at the top), or nothing.</summary>
    public LetterUI? TokenAtPlace(int slot)
    {
        var w = wheel!;
        int n = w.NumberCount;
        if (slot < 0 || slot >= n) return null;
        var place = PlacePosition(slot, n);
        LetterUI? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.Distance(w.letterUIs[i].RectT.AnchoredPosition, place);
            if (d < bestDistance) { bestDistance = d; best = w.letterUIs[i]; }
        }
        // Tokens only ever rest on the places; one far from every place is still on its way.
        return bestDistance <= Math.Max(1f, w.selectThreshold) ? best : null;
    }

    /// <summary>The operator token of this kind, or nothing when the quiz has none.</summary>
    public LetterUI? OperatorToken(char kind)
    {
        var w = wheel!;
        for (int i = w.NumberCount; i < w.letterUIs.Count; i++)
        {
            var text = w.letterUIs[i].Text;
            if (text.Length == 1 && OperatorOf(text[0]) == kind) return w.letterUIs[i];
        }
        return null;
    }

    /// <summary>Where place <paramref name="slot"/> of <paramref name="count"/> lies on the wheel, as the wheel lays its numbers out.</summary>
    public Vector2 PlacePosition(int slot, int count)
    {
        var size = wheel!.RectTransform!.Size;
        float radius = Math.Min(size.X, size.Y) / 2f;
        float angle = 360f / count * slot;
        return Vector2.Normalize(UIKit.UIUtils.Rotate(Vector2.UnitY, angle)) * radius;
    }

    private void ShowBadges(bool on)
    {
        if (on == badgesShown) return;
        badgesShown = on;
        badgeLayoutCount = -1;
        if (!on)
            for (int i = 0; i < badges.Count; i++) badges[i].SetActive(false);
        else
            LayOutBadges();
    }

    private void LayOutBadges()
    {
        var w = wheel!;
        int n = Math.Min(w.NumberCount, badges.Count);
        var size = w.RectTransform!.Size;
        if (badgeContainer != null)
        {
            var wheelRect = w.RectTransform!;
            badgeContainer.AnchoredPosition = wheelRect.AnchoredPosition;
            badgeContainer.LocalScale = wheelRect.LocalScale;
        }
        if (n == badgeLayoutCount && size == badgeLayoutSize) return;
        badgeLayoutCount = n;
        badgeLayoutSize = size;
        bool row = w.OperatorCount >= 2;
        for (int i = 0; i < badges.Count; i++)
        {
            var badge = badges[i];
            if (i >= n) { badge.SetActive(false); continue; }
            var place = PlacePosition(i, n);
            float radius = place.Length();
            var at = radius > 0 ? place * ((radius + BadgeDistance) / radius) : new Vector2(BadgeDistance, 0);
            // The operator row runs under the circle; a badge there would sit on it, so it moves aside.
            if (row && at.Y < LetterWheel.OperatorRowY + 120f) at = new Vector2(place.X + BadgeDistance, place.Y);
            badge.RectTransform!.AnchoredPosition = at;
            badge.SetActive(true);
        }
    }
}
