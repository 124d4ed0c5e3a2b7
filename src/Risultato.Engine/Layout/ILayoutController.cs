namespace Risultato.Engine;

/// <summary>
/// A component that places or sizes rects in the frame's layout step. Objects are laid out children first;
/// on one object, phase 0 (size fitters) runs before phase 1 (layout groups).
/// </summary>
public interface ILayoutController
{
    int LayoutPhase { get; }

    void ApplyLayout();
}

/// <summary>Something with a preferred size (text labels, layout groups).</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}
