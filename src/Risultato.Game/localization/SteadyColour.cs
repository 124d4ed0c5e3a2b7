using Risultato.Engine;

namespace Risultato.Game.Localization;

/// <summary>
/// Keeps a label in its own colour: the language selector paints all its labels black and the chosen one white,
/// and its caption, never highlighted, stays as authored (white like the globe above it) from the frame it is painted.
/// </summary>
public sealed class SteadyColour : Component, ILateUpdatable
{
    public Color color = Color.White;

    private Text? label;

    void ILateUpdatable.LateUpdate()
    {
        label ??= GetComponent<Text>();
        if (label != null && label.Color != color) label.Color = color;
    }
}
