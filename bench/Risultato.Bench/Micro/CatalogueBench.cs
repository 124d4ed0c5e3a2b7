using BenchmarkDotNet.Attributes;
using Risultato.Game.Game;
using Risultato.Game.SceneSetup;

using Risultato.Files;

namespace Risultato.Bench.Micro;

/// <summary>Start-up work of the game controller: the authored packs, every level file counted once.</summary>
[MemoryDiagnoser]
public class CatalogueBench
{
    private string levels = "";

    [GlobalSetup]
    public void Setup() => levels = ShippedContent.LevelsDirectory();

    [Benchmark]
    public int BuildCatalogue() => Catalogue.Build(ShippedFiles.PackInfosIn(levels)).LevelCount;
}
