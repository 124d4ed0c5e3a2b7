namespace Risultato.Engine;

/// <summary>
/// A component with work to do every frame: the scene calls <see cref="Update"/> once per frame while the
/// component is live and started (step 4 of <see cref="Scene"/>), in hierarchy order. Components without
/// per-frame work do not implement it and cost nothing per frame.
/// </summary>
public interface IUpdatable
{
    void Update();
}

/// <summary>As <see cref="IUpdatable"/>, called after routines and delayed calls (step 6 of <see cref="Scene"/>).</summary>
public interface ILateUpdatable
{
    void LateUpdate();
}
