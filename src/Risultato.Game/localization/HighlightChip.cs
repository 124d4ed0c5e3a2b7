using Risultato.Engine;

namespace Risultato.Game.Localization;

/// <summary>
/// Dresses a pill button after its label's colour: the language manager and the sign-in toggle mark the
/// current choice by turning its label white, and a white label needs a coloured pill to be read on.
/// </summary>
public sealed class HighlightChip : Component, ILateUpdatable
{
    public Text? label;
    public Image? pill;
    public Color chosenColor = Color.FromHex(0x2A64C4);
    public Color otherColor = Color.White;

    private bool known;
    private Color seen;

    void ILateUpdatable.LateUpdate()
    {
        if (label == null || pill == null) return;
        var c = label.Color;
        if (known && c == seen) return;
        known = true;
        seen = c;
        bool chosen = c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;
        pill.Color = chosen ? chosenColor : otherColor;
    }
}
