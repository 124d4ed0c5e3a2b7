/*
 * Turns a random stream into quizzes in two steps: Make draws a Candidate by the category's
 * recipe, then Finish evaluates, checks, shuffles and solves it. Either step gives null for an
 * unusable draw, and Generate and MakeOne then draw again, up to a limit after which they throw.
 * The steps share the LevelRandom, whose order of draws decides the output, and the set of quiz
 * keys already taken, which Finish extends. ToJson writes finished quizzes in the form LevelFile
 * reads.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Risultato.Rulebook;

/// <summary>One generated quiz, ready to be written to a level file.</summary>
public sealed record GeneratedQuiz(int risultato, string numbers, string operatori, IReadOnlyList<string> hints, double difficulty);

/// <summary>
/// Makes the shipped catalogue's level files from a seed. Each category has a recipe that
/// builds an intended answer (its operands, its operator), adds distractor tokens and shuffles
/// them; every candidate is then solved, and the category's levels are ordered by the solver's
/// difficulty so a category only gets harder. The hints are the solver's shortest clean answer.
/// The same seed always gives the same bytes.
/// </summary>
public static class LevelGenerator
{
    /// <summary>The seed of the level files shipped with the game.</summary>
    public const ulong ShippedSeed = 20250917;

    /// <summary>
    /// Also goes into the quiz key and the shuffle seed, so changing this text reorders the tokens
    /// of the four-operator quizzes.
    /// </summary>
    public const string OperatorRow = "+ - X :";

    private static readonly string[] Ops = { "+", "-", "X", ":" };
    /// <summary>
    /// Ascending, because Root limits difficulty by drawing from a prefix: the first 6 end at √49,
    /// the first 8 at √81, all 11 at √144.
    /// </summary>
    private static readonly string[] Squares = { "√4", "√9", "√16", "√25", "√36", "√49", "√64", "√81", "√100", "√121", "√144" };

    /// <summary>Levels per category: 25 in the first four packs, 32 in "avanzato".</summary>
    public static int LevelsPerCategory(string packName) => packName == "avanzato" ? 32 : 25;

    /// <summary>Every category's levels, keyed by level file name, in catalogue order.</summary>
    public static List<(string file, List<GeneratedQuiz> quizzes)> Generate(ulong seed)
    {
        var result = new List<(string, List<GeneratedQuiz>)>();
        // Shared by all categories, so a quiz made for one pack cannot turn up again in another.
        var used = new HashSet<string>(StringComparer.Ordinal);
        var solver = new Solver();
        // One stream runs through the whole catalogue: an extra or missing draw in one recipe
        // changes the levels of the categories after it too.
        var random = new LevelRandom(seed);
        foreach (var pack in CatalogueLayout.Packs)
        {
            foreach (var category in pack.categories)
            {
                var quizzes = new List<GeneratedQuiz>();
                int want = LevelsPerCategory(pack.packName);
                int attempts = 0;
                while (quizzes.Count < want)
                {
                    // Counts refused draws as well as accepted ones, so a recipe that has run out
                    // of distinct quizzes ends in an exception instead of an endless loop. For 25
                    // levels the limit is 10000 attempts.
                    if (++attempts > want * 400)
                        throw new InvalidOperationException($"The recipe for {category.levelFile} cannot make {want} distinct levels.");
                    // Early levels of a category use the easy end of its recipe.
                    int stage = quizzes.Count * 3 / want;
                    // The stage follows the quizzes accepted, not the attempts, so a refused draw
                    // is repeated at the same stage. With 25 wanted, quizzes 0 to 8 get stage 0, 9
                    // to 16 stage 1 and 17 to 24 stage 2 (17 * 3 / 25 = 2).
                    var candidate = Make(category.displayName, stage, random);
                    if (candidate == null) continue;
                    var quiz = Finish(candidate.Value, solver, used);
                    if (quiz != null) quizzes.Add(quiz);
                }
                // Stable ordering by difficulty: the category never gets easier.
                var ordered = quizzes.Select((q, i) => (q, i)).OrderBy(x => x.q.difficulty).ThenBy(x => x.i).Select(x => x.q).ToList();
                // After the sort only the difficulty, and on a tie the order of making, decides a
                // quiz's place; a stage 2 quiz can come before a stage 0 one.
                result.Add((category.levelFile, ordered));
            }
        }
        return result;
    }

    /// <summary>
    /// One more quiz of a category's recipe from <paramref name="random"/>, distinct from every quiz in
    /// <paramref name="used"/> (which it joins). <paramref name="stage"/> 0 is the easy end of the recipe, 2 the hard end.
    /// </summary>
    public static GeneratedQuiz MakeOne(string category, int stage, LevelRandom random, Solver solver, HashSet<string> used)
    {
        // Refused attempts use up draws too, so the caller's random stream moves on by a varying
        // amount, though by the same amount for the same seed and the same used set.
        for (int attempt = 0; attempt < 4000; attempt++)
        {
            var candidate = Make(category, stage, random);
            if (candidate == null) continue;
            var quiz = Finish(candidate.Value, solver, used);
            if (quiz != null) return quiz;
        }
        throw new InvalidOperationException($"The recipe for {category} cannot make another level.");
    }

    /// <summary>A level file: one quiz per line, so changes read well in a diff.</summary>
    public static string ToJson(IReadOnlyList<GeneratedQuiz> quizzes)
    {
        var options = new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };
        var sb = new StringBuilder();
        sb.Append("{\"quiz\":[\n");
        for (int i = 0; i < quizzes.Count; i++)
        {
            var q = quizzes[i];
            using var stream = new MemoryStream();
            // The writer must be disposed before the stream is read, since disposing flushes its
            // buffer. A writer per quiz leaves the outer array and its line breaks to the
            // StringBuilder.
            using (var w = new Utf8JsonWriter(stream, options))
            {
                // The difficulty is not written; it only serves to order the levels while they are
                // generated.
                w.WriteStartObject();
                w.WriteNumber("risultato", q.risultato);
                w.WriteString("numbers", q.numbers);
                w.WriteString("operatori", q.operatori);
                w.WriteStartArray("hints");
                foreach (var h in q.hints) w.WriteStringValue(h);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            sb.Append("  ").Append(Encoding.UTF8.GetString(stream.ToArray()));
            sb.Append(i + 1 < quizzes.Count ? ",\n" : "\n");
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    /// <summary>The identity of a quiz across the catalogue: its number tokens as a multiset, its operators, its target.</summary>
    public static string QuizKey(string numbers, string operatori, int risultato)
    {
        // Sorting makes the key independent of the shuffle while keeping duplicates: "2 1 2" with
        // "+" and target 3 gives "1 2 2|+|3".
        var parts = numbers.Split(' ');
        Array.Sort(parts, StringComparer.Ordinal);
        return string.Join(" ", parts) + "|" + operatori + "|" + risultato.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Op is the operator of the intended answer, Operatori the operators the player is offered:
    /// the same single one from Single, all four from Row.
    /// </summary>
    private readonly record struct Candidate(List<string> Left, string Op, List<string> Right, List<string> Distractors, string Operatori);

    /// <summary>
    /// Gives null to refuse a candidate. The checks run before the solver, the costly step, and the
    /// key joins the used set only once the quiz is certain, so a refused candidate blocks nothing.
    /// </summary>
    private static GeneratedQuiz? Finish(Candidate c, Solver solver, HashSet<string> used)
    {
        var answer = new List<string>(c.Left) { c.Op };
        answer.AddRange(c.Right);
        // The length is that of the joined answer, operator included: 13 characters pass, while 14
        // would be judged wrong by the game without evaluation.
        if (ExpressionLimit.IsTooLong(answer.Sum(t => t.Length))) return null;
        int target = Evaluator.Evaluate(answer);
        // Evaluate also gives 0 for an error, so this refuses unreadable answers together with
        // true zeros.
        if (target == 0 || Math.Abs(target) > 9999) return null;
        var numbers = new List<string>(c.Left);
        numbers.AddRange(c.Right);
        numbers.AddRange(c.Distractors);
        // Counts number tokens only, distractors included. Recipes may overshoot the limit of 7
        // and rely on this check to have the draw repeated.
        if (numbers.Count < 3 || numbers.Count > 7) return null;
        if (numbers.Any(t => t.Length is < 1 or > 7 || !Evaluator.IsValidToken(t))) return null;
        // Shuffle deterministically from the tokens themselves so the recipe's random stream stays simple.
        var order = new LevelRandom((ulong)StableHash(string.Join(" ", numbers) + c.Operatori));
        // Unshuffled, the row would give the answer away: left operand, right operand, then
        // distractors.
        order.Shuffle(numbers);
        string numberText = string.Join(" ", numbers);
        string key = QuizKey(numberText, c.Operatori, target);
        if (used.Contains(key)) return null;
        var solved = solver.Solve(numberText, c.Operatori, target);
        // The hints come from the solver's answer, which need not be the one the recipe built.
        var hintSource = solved.HintSolution;
        if (hintSource == null) return null;
        used.Add(key);
        return new GeneratedQuiz(target, numberText, c.Operatori, hintSource.Hints(), Math.Round(solved.Difficulty, 6));
    }

    /// <summary>
    /// Replaces string.GetHashCode, which differs from one process to the next and would give the
    /// same seed a different token order on each run.
    /// </summary>
    private static long StableHash(string s)
    {
        ulong h = 1469598103934665603UL;
        foreach (char ch in s) { h ^= ch; h *= 1099511628211UL; }
        return (long)h;
    }

    // Token makers -------------------------------------------------------------------------

    private static string Digit(LevelRandom r, int lo = 1, int hi = 9) => r.Between(lo, hi).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One token per digit, because the Evaluator joins neighbouring numbers: 47 becomes "4" and
    /// "7" and folds back to 47. The value must not be negative, or the minus sign would become a
    /// token of its own.
    /// </summary>
    private static List<string> DigitsOf(int value)
    {
        var list = new List<string>();
        foreach (char ch in value.ToString(CultureInfo.InvariantCulture)) list.Add(ch.ToString());
        return list;
    }

    /// <summary>
    /// Squares take bases 2 to 9 and cubes only 2 to 5, so values stay at 125 or below. With
    /// allMarks, ° and ¹ can appear as well, worth 1 and the base itself.
    /// </summary>
    private static string Power(LevelRandom r, bool allMarks = false)
    {
        if (allMarks && r.Chance(20)) return Digit(r, 2, 9) + (r.Chance(50) ? "°" : "¹");
        return r.Chance(65) ? Digit(r, 2, 9) + "²" : Digit(r, 2, 5) + "³";
    }

    private static string Root(LevelRandom r, int maxIndex = 8) => Squares[r.Next(0, Math.Min(maxIndex, Squares.Length))];

    /// <summary>
    /// The sign applies after the power or root: "-5²" is -25.
    /// </summary>
    private static string Negative(LevelRandom r, bool fancy = false)
    {
        if (fancy && r.Chance(35)) return "-" + (r.Chance(50) ? Power(r) : Root(r));
        return "-" + Digit(r);
    }

    private static string Special(LevelRandom r) => r.Next(0, 4) switch
    {
        0 => Power(r, true),
        1 => Root(r, 11),
        2 => Negative(r, true),
        _ => Digit(r),
    };

    /// <summary>
    /// Calls make at once, n times. The recipes' arguments run left to right, so the draws come in
    /// a fixed order: left operand, right operand, distractors.
    /// </summary>
    private static List<string> Many(int n, Func<string> make)
    {
        var list = new List<string>(n);
        for (int i = 0; i < n; i++) list.Add(make());
        return list;
    }

    private static List<string> One(string t) => new() { t };

    /// <summary>
    /// The Evaluator gives 0 for fewer than three elements, so "+ 0" is added to a copy: "4", "7"
    /// is read as 47 + 0 = 47. An unreadable operand gives 0.
    /// </summary>
    private static int Value(List<string> operand) => Evaluator.Evaluate(new List<string>(operand) { "+", "0" });

    // Recipes --------------------------------------------------------------------------------

    private static Candidate? Make(string category, int stage, LevelRandom r)
    {
        // The cases must match the category names in CatalogueLayout, as an unknown name throws.
        // Null means that this draw does not suit the recipe and the caller should try again.
        switch (category)
        {
            case "primi_passi":
                {
                    int hi = stage == 0 ? 5 : 9;
                    return Single("+", One(Digit(r, 1, hi)), One(Digit(r, 1, hi)), Many(1, () => Digit(r, 1, hi)));
                }
            case "addizioni":
                return Single("+", One(Digit(r)), One(Digit(r)), Many(stage < 2 ? 2 : 3, () => Digit(r)));
            case "sottrazioni":
                {
                    var a = One(Digit(r, 2, 9));
                    var b = One(Digit(r, 1, 8));
                    // Keeps the target positive: 8 - 3 passes, 3 - 8 and 5 - 5 are drawn again.
                    if (Value(a) <= Value(b)) return null;
                    return Single("-", a, b, Many(stage < 1 ? 2 : 3, () => Digit(r)));
                }
            case "tabelline":
                return Single("X", One(Digit(r, 2, 9)), One(Digit(r, 2, 9)), Many(stage < 1 ? 2 : 3, () => Digit(r, 2, 9)));
            case "somme_grandi":
                return Single("+", DigitsOf(r.Between(10, stage < 2 ? 49 : 99)), One(Digit(r)), Many(stage < 1 ? 1 : 2, () => Digit(r)));
            case "differenze":
                {
                    var a = DigitsOf(r.Between(12, 99));
                    var b = stage < 2 ? One(Digit(r)) : DigitsOf(r.Between(10, 60));
                    if (Value(a) <= Value(b)) return null;
                    return Single("-", a, b, Many(stage < 1 ? 1 : 2, () => Digit(r)));
                }
            case "prodotti":
                return Single("X", DigitsOf(r.Between(11, stage < 2 ? 30 : 99)), One(Digit(r, 2, 9)), Many(stage < 1 ? 1 : 2, () => Digit(r, 2, 9)));
            case "divisioni":
                {
                    int d = r.Between(2, 9);
                    int q = r.Between(2, stage < 2 ? 12 : 25);
                    // The dividend is built as d * q, so the division is exact. Products below 10
                    // are refused so that it has at least two digits: 2 * 3 is drawn again, 4 * 12
                    // gives 48 : 4.
                    if (d * q < 10) return null;
                    return Single(":", DigitsOf(d * q), One(d.ToString(CultureInfo.InvariantCulture)), Many(stage < 1 ? 1 : 2, () => Digit(r, 2, 9)));
                }
            case "quattro_operazioni":
                return Row(r, One(Digit(r)), One(Digit(r, 2, 9)), Many(stage < 1 ? 2 : 3, () => Digit(r)));
            case "scegli_operatore":
                return Row(r, DigitsOf(r.Between(10, 99)), One(Digit(r, 2, 9)), Many(stage < 1 ? 1 : 2, () => Digit(r)));
            case "numeri_grandi":
                return Row(r, DigitsOf(r.Between(10, 99)), DigitsOf(r.Between(10, 60)), Many(stage < 1 ? 1 : 2, () => Digit(r)));
            case "calcolo_misto":
                // At stage 2 this makes 2 + 2 + 3 = 7 number tokens, exactly the most Finish
                // accepts.
                return Row(r, DigitsOf(r.Between(10, 99)), stage < 2 ? One(Digit(r, 2, 9)) : DigitsOf(r.Between(10, 30)), Many(3, () => Digit(r)));
            case "potenze":
                return Single(r.Pick(new[] { "+", "-", "X" }), One(Power(r)), One(stage < 2 ? Digit(r) : Power(r)), Many(2, () => r.Chance(50) ? Power(r) : Digit(r)));
            case "radici":
                // Divisions here need not be exact: √49 : 2 has the target 3. One that truncates
                // to 0, such as √4 : 9, is refused by Finish.
                return Single(r.Pick(new[] { "+", "X", ":" }), One(Root(r, stage < 1 ? 6 : 11)), One(stage < 2 ? Digit(r, 2, 9) : Root(r)), Many(2, () => r.Chance(50) ? Root(r) : Digit(r)));
            case "negativi":
                {
                    // From stage 1 a digit follows the negative and joins it: "-3" then "4" is
                    // -34.
                    var left = stage < 1 ? One(Negative(r)) : new List<string> { Negative(r), Digit(r) };
                    var right = r.Chance(40) ? One(Negative(r)) : One(Digit(r, 2, 9));
                    return Single(r.Pick(new[] { "+", "-", "X" }), left, right, Many(2, () => r.Chance(50) ? Negative(r) : Digit(r)));
                }
            case "tutto_insieme":
                return Row(r, One(Special(r)), One(Special(r)), Many(stage < 1 ? 2 : 3, () => Special(r)));
            case "1livello":
                // At stage 0 Operand cannot reach its last arm, a negative followed by a digit;
                // that arm takes one of four outcomes at stage 1 and three of six at stage 3.
                return Row(r, Operand(r, stage), Operand(r, stage), Many(3, () => Special(r)));
            case "2livello":
                return Row(r, Operand(r, stage + 1), Operand(r, stage), Many(r.Between(3, 4), () => Special(r)));
            case "3livello":
                // Five distractors fit only beside two single-token operands (1 + 1 + 5 = 7); with
                // a longer operand Finish refuses the draw.
                return Row(r, Operand(r, stage + 1), Operand(r, stage + 1), Many(r.Between(3, 5), () => Special(r)));
            default:
                throw new InvalidOperationException($"No recipe for the category \"{category}\".");
        }
    }

    /// <summary>An advanced operand: a special token, a special token followed by a digit, or a two-digit join.</summary>
    private static List<string> Operand(LevelRandom r, int stage) => r.Next(0, 3 + stage) switch
    {
        0 => One(Special(r)),
        1 => DigitsOf(r.Between(10, 99)),
        2 => One(Special(r)),
        _ => new List<string> { Negative(r), Digit(r) },
    };

    private static Candidate Single(string op, List<string> left, List<string> right, List<string> distractors) =>
        new(left, op, right, distractors, op);

    /// <summary>A four-operator quiz: picks the operator, keeping divisions exact and differences sensible.</summary>
    private static Candidate? Row(LevelRandom r, List<string> left, List<string> right, List<string> distractors)
    {
        string op = r.Pick(Ops);
        int a = Value(left), b = Value(right);
        // An inexact or trivial division is changed to + or X rather than thrown away: 48 : 5
        // leaves 3, so it becomes 48 + 5 or 48 X 5. The test for 0 must come before a % b, which
        // would throw.
        if (op == ":" && (b == 0 || b == 1 || b == -1 || a % b != 0)) op = r.Chance(50) ? "+" : "X";
        // Only equal operands are refused, as their target would be 0; 3 - 8 stays, with the
        // target -5.
        if (op == "-" && a == b) return null;
        return new Candidate(left, op, right, distractors, OperatorRow);
    }
}
