using Risultato.Engine;

namespace Risultato.Game.Wheel;

// Placeholder for one wheel token; the wheel area's LetterUI.cs replaces this file whole (take theirs on merge).
public class LetterUI : Component
{
    public Text? letterText;
}
