using Risultato.Engine;

namespace Risultato.Game.Wheel;

/// <summary>
/// One token on the wheel: a number or an operator, with the square shown behind it while selected.
/// Tokens are cloned from one template and handed out by the wheel's pool; the wheel sets every
/// visual property at set-up, so a reused token carries nothing over except its anchored position.
/// </summary>
public sealed class LetterUI : Component
{
    public Text? letterText;
    public Image? selectedIndicator;

    public RectTransform RectT => RectTransform!;

    public string Text => letterText?.Content ?? "";
}
