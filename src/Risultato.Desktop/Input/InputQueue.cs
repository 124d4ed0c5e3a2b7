using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>A frame's input events in a reused buffer: filling it every frame allocates nothing.</summary>
public sealed class InputQueue
{
    private InputEvent[] items = new InputEvent[64];

    public int Count { get; private set; }

    public ReadOnlySpan<InputEvent> Events => new(items, 0, Count);

    public void Clear() => Count = 0;

    public void Add(in InputEvent e)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = e;
    }
}
