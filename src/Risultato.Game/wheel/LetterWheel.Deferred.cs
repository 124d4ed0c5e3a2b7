using System.Collections;

namespace Risultato.Game.Wheel;

/// <summary>
/// A level is set up while the game screen is still hidden (the screen shows right after the start), and a
/// hidden object can run no routine. The wheel therefore keeps what it was asked to start while hidden —
/// the help prompt, the advanced pack's shuffle and hiding — and starts it the moment it is shown, in the
/// same frame. Stopping the wheel's routines drops the kept routines (a kept delayed call keeps its date,
/// as a running one does).
/// </summary>
public sealed partial class LetterWheel
{
    private readonly List<(string Name, IEnumerator Routine)> pendingRoutines = new();
    private readonly List<(string Name, float Delay, Action Action)> pendingInvokes = new();

    private void StartWheelRoutine(string name, IEnumerator routine)
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(name, routine);
        else pendingRoutines.Add((name, routine));
    }

    private void InvokeWheel(string name, float delay, Action action)
    {
        if (GameObject.ActiveInHierarchy) Invoke(name, delay, action);
        else pendingInvokes.Add((name, delay, action));
    }

    protected override void OnEnable()
    {
        if (pendingRoutines.Count == 0 && pendingInvokes.Count == 0) return;
        for (int i = 0; i < pendingRoutines.Count; i++) StartRoutine(pendingRoutines[i].Name, pendingRoutines[i].Routine);
        for (int i = 0; i < pendingInvokes.Count; i++) Invoke(pendingInvokes[i].Name, pendingInvokes[i].Delay, pendingInvokes[i].Action);
        pendingRoutines.Clear();
        pendingInvokes.Clear();
    }

    private void DropPendingRoutines() => pendingRoutines.Clear();
}
