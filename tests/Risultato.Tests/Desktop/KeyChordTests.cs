using Raylib_cs;
using Risultato.Desktop;

namespace Risultato.Tests.Desktop;

/// <summary>A chord typed inside one frame (its modifier already released when the frame reads the keyboard) keeps its modifier.</summary>
public class KeyChordTests
{
    public static TheoryData<bool, KeyboardKey[], bool, bool> Queues => new()
    {
        // held Shift, the frame's queue, whether its last key counts as shifted / with Control
        { false, new[] { KeyboardKey.Tab }, false, false },
        { true, new[] { KeyboardKey.Tab }, true, false },
        { false, new[] { KeyboardKey.LeftShift, KeyboardKey.Tab }, true, false },
        { false, new[] { KeyboardKey.RightShift, KeyboardKey.Tab }, true, false },
        { false, new[] { KeyboardKey.Tab, KeyboardKey.LeftShift }, false, false },
        { false, new[] { KeyboardKey.LeftControl, KeyboardKey.V }, false, true },
        { false, new[] { KeyboardKey.LeftShift, KeyboardKey.Insert }, true, false },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void AModifierPressedEarlierInTheFrameCountsForTheKeysAfterIt(bool shiftHeld, KeyboardKey[] queue, bool shifted, bool controlled)
    {
        var modifiers = new FrameModifiers(shiftHeld, controlHeld: false);
        bool lastShift = false, lastControl = false;
        foreach (var key in queue)
        {
            if (modifiers.Take(key)) continue;
            lastShift = modifiers.Shift;
            lastControl = modifiers.Control;
        }
        Assert.Equal(shifted, lastShift);
        Assert.Equal(controlled, lastControl);
    }
}
