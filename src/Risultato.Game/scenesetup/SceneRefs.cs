namespace Risultato.Game.SceneSetup;

/// <summary>
/// References that one part of the scene makes and another reads (a builder fills them, a later
/// builder or a controller picks them up). Each area declares its own in a SceneRefs.Area.cs file.
/// </summary>
public sealed partial class SceneRefs
{
}
