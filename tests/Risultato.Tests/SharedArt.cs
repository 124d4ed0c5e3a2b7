using Risultato.Game.Art;

namespace Risultato.Tests;

/// <summary>The painted pictures and the synthesised sounds, made once for the whole test run and handed to every scene the tests build.</summary>
internal static class SharedArt
{
    private static readonly Lazy<ArtLibrary> library = new(ArtLibrary.Create);

    public static ArtLibrary Library => library.Value;

    public static readonly Lazy<IReadOnlyDictionary<string, Risultato.Engine.AudioClip>> Sounds = new(SoundSynth.CreateAll);
}
