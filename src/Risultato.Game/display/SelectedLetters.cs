using System.Collections;
using Risultato.Engine;

namespace Risultato.Game.Display;

// Placeholder for the expression display; the wheel area's SelectedLetters.cs replaces this file whole (take theirs on merge).
public class SelectedLetters : Component
{
    public void SetSelectedLetters(string text, Color color) { }
    public void FadeOutBackground() { }
    public void FadeUpText() { }
    public IEnumerator Shake() { yield break; }
}
