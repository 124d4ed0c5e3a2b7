/*
 * Runs the game scene in a headless host and searches its object tree on behalf of tests. The
 * searches start at the scene's root objects and go down through the children, by name or by
 * component type. Inactive objects are found too, so a hit does not mean that the object is on
 * screen.
 */
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.L10n;

/// <summary>Builds the real game scene headless and finds things in it.</summary>
internal static class SceneProbe
{
    public static HeadlessHost Host(string device = "en", string? dataDirectory = null, GameLaunchOptions? options = null) =>
        new(s => LocalGame.Build(s, options), new HeadlessOptions { DeviceLanguage = device, DataDirectory = dataDirectory });

    public static GameObject? Find(Scene scene, string name)
    {
        foreach (var root in scene.RootObjects)
        {
            var found = Find(root, name);
            if (found != null) return found;
        }
        return null;
    }

    public static GameObject? Find(GameObject go, string name)
    {
        // The object is tested before its children, depth first, so among objects of one name the
        // first in that order wins.
        if (go.Name == name) return go;
        foreach (var child in go.Children)
        {
            var found = Find(child, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Fails at the lookup, with the missing name in the message.
    /// </summary>
    public static GameObject Get(Scene scene, string name) => Find(scene, name) ?? throw new InvalidOperationException("no object " + name);

    public static List<T> All<T>(Scene scene) where T : class
    {
        var all = new List<T>();
        var some = new List<T>();
        foreach (var root in scene.RootObjects)
        {
            root.GetComponentsInChildren(some, includeInactive: true);
            all.AddRange(some);
        }
        return all;
    }
}
