using Risultato.Engine;

namespace Risultato.Game.Wheel;

/// <summary>
/// The speech bubble behind the wheel's sliding "HELP" prompt. The prompt label itself is what slides;
/// the bubble is a sibling drawn before it that takes the label's place every frame and shows only
/// while the label has something to say.
/// </summary>
public sealed class HelpPromptBubble : Component, ILateUpdatable
{
    public Text? label;
    public Image? bubble;

    void ILateUpdatable.LateUpdate()
    {
        if (label == null || bubble == null) return;
        bool shown = label.text.Length > 0;
        if (bubble.enabled != shown) bubble.enabled = shown;
        var target = label.rectTransform!.anchoredPosition;
        var rect = bubble.rectTransform!;
        if (rect.anchoredPosition != target) rect.anchoredPosition = target;
    }
}
