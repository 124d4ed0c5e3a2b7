using Risultato.Game.Game;
using Risultato.Game.Save;
using Risultato.Game.SceneSetup;

using Risultato.Files;

namespace Risultato.Bench;

/// <summary>The shipped levels as the benchmarks see them: where they are and which quiz is hardest.</summary>
public static class ShippedContent
{
    public static string LevelsDirectory() => ShippedFiles.LevelsDirectory();

    private static readonly Lazy<Risultato.Game.Art.ArtLibrary> art = new(Risultato.Game.Art.ArtLibrary.Create);

    /// <summary>The synthesised sounds, made once per bench run and shared by its scenes.</summary>
    public static readonly Lazy<IReadOnlyDictionary<string, Risultato.Engine.AudioClip>> Sounds = new(Risultato.Game.Art.SoundSynth.CreateAll);

    /// <summary>The painted pictures, painted once per bench run and shared by its scenes.</summary>
    public static Risultato.Game.Art.ArtLibrary Art => art.Value;

    /// <summary>The game's local front end on the headless host's folders: the shipped files beside the bench, the player's in the host's data folder.</summary>
    public static Risultato.Game.Seams.FrontEnd OnHostFolders(Risultato.Engine.SceneHosting services)
    {
        var folders = (Risultato.Engine.FakePlatform)services.Platform;
        return Risultato.Game.Seams.LocalFrontEnd.For(new DirectoryAssetSource(folders.AssetDirectory), new DirectoryDataFileStore(folders.DataDirectory, services.Log)) with { Art = Art, Sounds = Sounds };
    }

    /// <summary>The quiz the solver rates hardest over the whole shipped catalogue.</summary>
    public static QuizData HardestQuiz(out string where, out double difficulty)
    {
        var catalogue = Catalogue.Build(ShippedFiles.PackInfosIn(LevelsDirectory()));
        var solver = new Solver();
        QuizData? best = null;
        where = "";
        difficulty = double.MinValue;
        foreach (var pack in catalogue.PackInfos)
            foreach (var category in pack.categoryInfos)
                foreach (var level in category.LevelDatas)
                {
                    var quiz = level.OwnQuiz;
                    if (quiz == null) continue;
                    double d = solver.Solve(quiz.numbers, quiz.operatori, quiz.risultato).Difficulty;
                    if (d >= Solver.Unsolvable || d <= difficulty) continue;
                    best = quiz;
                    difficulty = d;
                    where = $"{pack.packName}/{category.displayName} level {level.CategoryLevelNumber}";
                }
        return best ?? throw new InvalidOperationException("no solvable quiz in " + LevelsDirectory());
    }

    /// <summary>A mid-game "save" record, members in the order the game writes them.</summary>
    public static SaveRecord TypicalSaveRecord() => new SaveRecord()
        .Set("game_points", 123456)
        .Set("num_levels_till_ad_shown", 2)
        .Set("preview_result", true)
        .Set("coins", 840)
        .Set("indexLevelSfida60", 3)
        .Set("last_completed_level_number", 217);
}
