using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Platform;

namespace Risultato.Game.Wheel;

// Placeholder with the members the game controller plays through, so the controller builds on its
// own; the wheel area's LetterWheel.cs replaces this file whole (take theirs on merge).
public class LetterWheel : Component
{
    public List<LetterUI> selectedLetterUIs = new();
    public Text? txtTimer;
    public bool isAnimatingLetters;

    public event Action<string, int>? OnNumberSelected;
    public event Action<string, int>? OnSelectedNumbersUpdated;

    public void Initialize() { }

    public void Setup(ActiveLevel levelActive) => GamePlatform.Game?.FindSolution(levelActive);

    public void LevelHard() { }

    public new void StopAllRoutines()
    {
        base.StopAllRoutines();
        isAnimatingLetters = false;
    }

    internal void RaiseNumberSelected(string number, int risultato) => OnNumberSelected?.Invoke(number, risultato);

    internal void RaiseSelectedNumbersUpdated(string number, int risultato) => OnSelectedNumbersUpdated?.Invoke(number, risultato);
}
