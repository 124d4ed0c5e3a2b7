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
}
