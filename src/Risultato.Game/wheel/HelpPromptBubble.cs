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
        bool shown = label.Content.Length > 0;
        if (bubble.Enabled != shown) bubble.Enabled = shown;
        var target = label.RectTransform!.AnchoredPosition;
        var rect = bubble.RectTransform!;
        if (rect.AnchoredPosition != target) rect.AnchoredPosition = target;
    }
}
