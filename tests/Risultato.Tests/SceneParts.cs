using Risultato.Engine;

namespace Risultato.Tests;

/// <summary>
/// How a test, or the bench (which compiles this file too), reaches a part of a built scene: the one component
/// of a type anywhere in its hierarchy (inactive objects included). The game itself never looks parts up; its
/// builders hand them over.
/// </summary>
internal static class SceneParts
{
    public static T? Part<T>(this Scene scene) where T : class
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.IsDestroyed) continue;
            var found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }
}
