/*
 * Walks the catalogue's packs and categories, reads each category's level file from the given
 * directory and gathers all findings as text instead of stopping at the first. Validate handles
 * the files and looks for repeated quizzes; CheckQuiz judges one quiz and appends to the same
 * problem list. One solver serves the whole run, and the table of seen quizzes spans all files, so
 * a repeat in another pack is found too.
 */
using Risultato.Game.Game;
using Risultato.Game.SceneSetup;

namespace Risultato.LevelForge;

/// <summary>
/// Checks the catalogue's level files against the content rules the game relies on: well-formed
/// tokens of the right lengths, one or four operators, a non-zero target the player can reach,
/// hints that walk to a real answer, and no quiz repeated anywhere in the catalogue.
/// </summary>
public static class LevelValidator
{
    /// <summary>
    /// Files counts the files that could be read, even if their content was then rejected; Levels
    /// counts the quizzes of those that parsed.
    /// </summary>
    public sealed record Report(List<string> Problems, int Files, int Levels);

    public static Report Validate(string directory)
    {
        var problems = new List<string>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var solver = new Risultato.Rulebook.Solver();
        int files = 0, levels = 0;
        // The catalogue decides which files are opened, so an extra file in the directory goes
        // unnoticed.
        foreach (var pack in CatalogueAuthoring.Packs)
        {
            foreach (var category in pack.categories)
            {
                string path = Path.Combine(directory, category.levelFile);
                string text;
                try
                {
                    text = File.ReadAllText(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problems.Add($"{category.levelFile}: cannot be read ({e.Message})");
                    continue;
                }
                files++;
                List<QuizData>? quizzes = LevelFile.Read(text, out string error);
                if (quizzes == null)
                {
                    problems.Add($"{category.levelFile}: {error}");
                    continue;
                }
                if (quizzes.Count == 0)
                    problems.Add($"{category.levelFile}: no levels");
                for (int i = 0; i < quizzes.Count; i++)
                {
                    levels++;
                    string where = $"{category.levelFile} level {i + 1}";
                    CheckQuiz(quizzes[i], where, category.displayName, solver, problems);
                    // Quizzes that failed CheckQuiz are keyed as well. Only the first place of a
                    // key is stored, so a third copy is also reported against the first.
                    string key = LevelGenerator.QuizKey(quizzes[i].numbers, quizzes[i].operatori, quizzes[i].risultato);
                    if (seen.TryGetValue(key, out string? first))
                        problems.Add($"{where}: same numbers, operators and target as {first}");
                    else
                        seen[key] = where;
                }
            }
        }
        return new Report(problems, files, levels);
    }

    /// <summary>
    /// Works in two stages: the form of the tokens, operators and target first, then solving and
    /// hints, which run only if the form raised nothing.
    /// </summary>
    private static void CheckQuiz(QuizData q, string where, string category, Risultato.Rulebook.Solver solver, List<string> problems)
    {
        int before = problems.Count;
        // Split keeps empty entries, so "1  2" yields "1", "" and "2"; the loop below relies on
        // that to report stray spaces.
        var numbers = q.numbers.Split(' ');
        if (numbers.Length is < 3 or > 7)
            problems.Add($"{where}: {numbers.Length} number tokens (3 to 7 fit the wheel)");
        foreach (var t in numbers)
        {
            if (t.Length == 0) problems.Add($"{where}: empty number token (doubled, leading or trailing space)");
            else if (t.Length > 7) problems.Add($"{where}: token \"{t}\" has {t.Length} characters (at most 7)");
            else if (!Evaluator.IsValidToken(t) || Evaluator.IsOperatorToken(t)) problems.Add($"{where}: \"{t}\" is not a number token");
        }
        var ops = q.operatori.Split(' ');
        if (ops.Length != 1 && ops.Length != 4)
            problems.Add($"{where}: {ops.Length} operators (one or four)");
        foreach (var t in ops)
            if (!Evaluator.IsOperatorToken(t)) problems.Add($"{where}: \"{t}\" is not an operator");
        if (ops.Length == 4 && ops.Distinct().Count() != 4)
            problems.Add($"{where}: the operator row repeats an operator");
        if ((category == "2livello" || category == "3livello") && numbers.Length < 3)
            problems.Add($"{where}: too few numbers to hide some");
        if (q.risultato == 0)
            problems.Add($"{where}: target 0 (any short selection would count as right)");
        // The list is shared by all quizzes, so the count from before tells whether this one
        // failed. Stopping keeps malformed text from the solver and avoids a second complaint that
        // only follows from the first.
        if (problems.Count > before) return;

        var solved = solver.Solve(q.numbers, q.operatori, q.risultato);
        if (solved.Count == 0)
        {
            problems.Add($"{where}: no solution for {q.risultato}");
            return;
        }
        // Looks at the first solution only, and goes on to the hints even when it complains.
        if (solved.Solutions[0].Tokens.Count <= 2)
            problems.Add($"{where}: solved with {solved.Solutions[0].Tokens.Count} tokens");
        // The comparison below indexes hints 0 to 2, so any other count must leave here.
        if (q.Hints.Count != 3)
        {
            problems.Add($"{where}: {q.Hints.Count} hints (three expected)");
            return;
        }
        // All three hints must come from one and the same clean solution; hints taken from two
        // different solutions do not match.
        bool matched = false;
        foreach (var s in solved.Solutions)
        {
            if (!s.IsClean) continue;
            var h = s.Hints();
            if (h[2] == q.Hints[2] && h[0] == q.Hints[0] && h[1] == q.Hints[1]) { matched = true; break; }
        }
        if (!matched)
            problems.Add($"{where}: the hints \"{q.Hints[0]}\", \"{q.Hints[1]}\", \"{q.Hints[2]}\" do not walk to a solution");
    }
}
