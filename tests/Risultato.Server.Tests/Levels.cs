using Risultato.Rulebook;
using Risultato.Server.Services;

namespace Risultato.Server.Tests;

/// <summary>The catalogue the server pays from, with the solver's answers and what the game pays for them.</summary>
public static class Levels
{
    public static readonly LevelCatalogue Catalogue = ServerCatalogue.Load(ServerCatalogue.DefaultDirectory);
    private static readonly Dictionary<int, string[]> answers = new();

    public static QuizData Quiz(int level) => Catalogue.Level(level)!.Quiz;

    /// <summary>The solver's shortest clean answer to the level, as token texts.</summary>
    public static string[] Answer(int level)
    {
        lock (answers)
        {
            if (answers.TryGetValue(level, out var known)) return known;
            var q = Quiz(level);
            var s = new Solver().Solve(q.numbers, q.operatori, q.risultato);
            return answers[level] = (s.ShortestClean ?? s.Shortest)!.Tokens.ToArray();
        }
    }

    /// <summary>What the game pays for the level solved in <paramref name="seconds"/> (base points only when unknown).</summary>
    public static long Pays(int level, double? seconds) =>
        Rules.BasePoints(level, Quiz(level).numbers) + (seconds is double s ? Rules.TimeBonus((float)s) : 0);
}
