using Risultato.Game.Art;

namespace Risultato.Game.SceneSetup;

/// <summary>The pictures are painted once per process: every scene of a test run shares them.</summary>
public static class ArtCache
{
    private static ArtLibrary? library;
    private static readonly object gate = new();

    public static ArtLibrary Get()
    {
        lock (gate) return library ??= ArtLibrary.Create();
    }

    /// <summary>
    /// As <see cref="Get()"/>, but a first call makes the pictures with <paramref name="create"/> (the desktop
    /// reads them from its start-up cache); a scene asking meanwhile waits for it.
    /// </summary>
    public static ArtLibrary Get(Func<ArtLibrary> create)
    {
        lock (gate) return library ??= create();
    }
}
