/*
 * Runs the level-authoring commands (eval, solve, generate, validate) in process and checks their
 * exit codes and printed text. `Run` is the single way in and captures both output streams. The
 * exit codes seen here are 0 for success, 1 when validation finds problems and 2 for bad input.
 * Other tests compare the level files in the source tree with fresh generator output and with the
 * expected catalogue shape. Tests that write files do so under `temp`, and the source tree is only
 * read.
 */
using Risultato.Files;
using Risultato.Game.SceneSetup;
using Risultato.LevelForge;

namespace Risultato.Tests.Game;

public sealed class LevelForgeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives each
    /// case its own folder. The field only builds the path; nothing is created on disk yet.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "risultato-forge-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Many cases never write anything, so the folder may not exist, and deleting a missing
        // directory would throw.
        if (Directory.Exists(temp)) Directory.Delete(temp, true);
    }

    /// <summary>
    /// Passing writers instead of using the console keeps the two streams apart and lets tests run
    /// without sharing console state.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = LevelForgeCommands.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>The level files in the source tree (the build copies them beside each program).</summary>
    internal static string ShippedLevels()
    {
        // Climbs from the test binaries' folder towards the root and takes the first ancestor that
        // holds the levels path. It therefore works for any build output depth inside the source
        // tree, and throws when the tests are run from a copy outside it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Risultato.Game", "content", "levels");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("shipped levels");
    }

    [Theory]
    [InlineData("17", "1", "2", "+", "5")]
    [InlineData("7", "√16", "+", "3")]
    [InlineData("50", "5²", "X", "2")]
    [InlineData("2", "2³", ":", "3")]
    [InlineData("2", "7°", "+", "1")]
    [InlineData("6", "√5²", "+", "1")]
    [InlineData("-12", "-3", "X", "4")]
    [InlineData("-33", "-3", "4", "+", "1")]
    [InlineData("7", "4", "-", "-3")]
    [InlineData("7", "-√25", "+", "12")]
    [InlineData("5", "-5²", "+", "30")]
    [InlineData("-3", "-7", ":", "2")]
    [InlineData("0", "9", ":", "0")]
    [InlineData("43", "√16", "2", "+", "1")]
    [InlineData("8", "5", "+", "3", "X", "2")]
    [InlineData("0", "+", "5", "3")]
    [InlineData("0", "5")]
    [InlineData("-33", "--", "-3", "4", "+", "1")]
    public void EvalPrintsTheGamesValue(string expected, params string[] tokens)
    {
        // The cases with value 0, such as "9 : 0" or a lone "5", must still exit with 0 and leave
        // stderr empty. In the last case the leading "--" is not taken as a token: the result is
        // the same -33 as without it, and it lets a negative number come first.
        var (code, stdout, stderr) = Run(new[] { "eval" }.Concat(tokens).ToArray());
        Assert.Equal(0, code);
        Assert.Equal(expected, stdout.Trim());
        Assert.Equal("", stderr);
    }

    [Fact]
    public void EvalReportsErrorOnStderr()
    {
        // An evaluation error is not bad input: the value 0 still goes to stdout and the exit code
        // stays 0, so stderr alone tells it from a true 0.
        var (code, stdout, stderr) = Run("eval", "5", "-3", "+", "1");
        Assert.Equal((0, "0", "Error"), (code, stdout.Trim(), stderr.Trim()));
    }

    [Fact]
    public void SolvePrintsCountThenShortestSolutions()
    {
        var (code, stdout, _) = Run("solve", "--numbers", "1 2 5", "--operatori", "+", "--risultato", "17");
        Assert.Equal(0, code);
        // The carriage return is trimmed so the comparison also holds where the newline is two
        // characters.
        var lines = stdout.TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal("4 solutions, 4 ways", lines[0]);
        Assert.Equal("1 2 + 5 = 17", lines[1]);
        // Then the rule the ways are counted by, and the ways as the player reads them.
        Assert.Equal(LevelForgeCommands.WaysRule + " (0 of them)", lines[5]);
        Assert.Equal(new[] { "  12 + 5", "  15 + 2", "  2 + 15", "  5 + 12" }, lines[6..]);
    }

    /// <summary>
    /// Covers an unknown command, missing or unreadable options, a negative seed, a missing
    /// directory and an unknown option. Nothing may reach stdout, so a caller that pipes the output
    /// does not mistake a complaint for a result.
    /// </summary>
    [Theory]
    [InlineData("frobnicate")]
    [InlineData("solve", "--numbers", "1 2")]
    [InlineData("solve", "--numbers", "1 2", "--operatori", "+", "--risultato", "x")]
    [InlineData("generate", "--seed", "1")]
    [InlineData("generate", "--seed", "-4", "--out", "x")]
    [InlineData("validate", "/no/such/directory/anywhere")]
    [InlineData("solve", "--bogus", "1")]
    public void BadInputIsOneLineAndExitCodeTwo(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.TrimEnd().Split('\n'));
    }

    [Fact]
    public void ShippedLevelsAreTheGeneratorsOutputAndPassValidation()
    {
        string a = Path.Combine(temp, "a"), b = Path.Combine(temp, "b");
        // Generating twice with the same seed shows that the output is repeatable; without that,
        // the comparison with the shipped files would mean nothing.
        Assert.Equal(0, Run("generate", "--seed", LevelGenerator.ShippedSeed.ToString(), "--out", a).code);
        Assert.Equal(0, Run("generate", "--seed", LevelGenerator.ShippedSeed.ToString(), "--out", b).code);
        string shipped = ShippedLevels();
        // The list of files comes from the authored catalogue, so a category added there is
        // compared without changing this test.
        var files = CatalogueAuthoring.Packs.SelectMany(p => p.categories).Select(c => c.levelFile).ToList();
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(a, f));
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(b, f)));
            // The comparison is byte for byte, so even a change in whitespace or line endings
            // fails. Generator and shipped files have to change together.
            Assert.True(bytes.SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, f))), f + " differs from the generator's output");
        }
        var (code, stdout, _) = Run("validate", shipped);
        Assert.True(code == 0, stdout);
        Assert.StartsWith("ok: ", stdout.Trim());
    }

    [Fact]
    public void ShippedCatalogueHasTheAgreedShape()
    {
        var packs = CatalogueAuthoring.Packs;
        // The order is part of the check: the next assertion reaches "avanzato" by index 4, and a
        // level's number depends on its pack's position.
        Assert.Equal(new[] { "principiante", "facile", "medio", "difficile", "avanzato" }, packs.Select(p => p.packName));
        Assert.Equal(new[] { "1livello", "2livello", "3livello" }, packs[4].categories.Select(c => c.displayName));
        var catalogue = Risultato.Game.Game.Catalogue.Build(ShippedFiles.PackInfosIn(ShippedLevels()));
        Assert.True(catalogue.LevelCount >= 480);
        // Each category needs at least 25 levels, or 30 in "avanzato". These are lower limits, so
        // adding levels does not break them.
        foreach (var pack in catalogue.PackInfos)
            foreach (var category in pack.categoryInfos)
                Assert.True(category.LevelDatas.Count >= (pack.packName == "avanzato" ? 30 : 25), category.displayName);
    }

    /// <summary>
    /// Each case spoils one thing and names the words the report must contain. With tiles 1 2 5 and
    /// a plus, 18 cannot be reached: 12 + 5 gives 17 and 21 + 5 gives 26. In the hints case the
    /// last hint uses a 6 that is not among the tiles.
    /// </summary>
    [Theory]
    [InlineData("{\"quiz\":[{\"risultato\":17", "not valid JSON")]
    [InlineData("{\"quiz\":[{\"risultato\":17,\"numbers\":\"\\ud800 2 5\",\"operatori\":\"+\"}]}", "not valid Unicode")]
    [InlineData("[{\"risultato\":17}]", "root is not a JSON object")]
    [InlineData("{\"levels\":[]}", "no levels")]
    [InlineData("{\"quiz\":[{\"risultato\":18,\"numbers\":\"1 2 5\",\"operatori\":\"+\",\"hints\":[\"12\",\"12 +\",\"12 + 5 = 17\"]}]}", "no solution")]
    [InlineData("{\"quiz\":[{\"risultato\":12345683,\"numbers\":\"12345678 5 1\",\"operatori\":\"+\",\"hints\":[\"12345678\",\"12345678 +\",\"12345678 + 5 = 12345683\"]}]}", "8 characters")]
    [InlineData("{\"quiz\":[{\"risultato\":17,\"numbers\":\"1 2 5\",\"operatori\":\"+ - X\",\"hints\":[\"12\",\"12 +\",\"12 + 5 = 17\"]}]}", "3 operators")]
    [InlineData("{\"quiz\":[{\"risultato\":17,\"numbers\":\"1 2 5\",\"operatori\":\"+\",\"hints\":[\"12\",\"12 +\",\"12 + 6 = 17\"]}]}", "do not walk to a solution")]
    [InlineData("{\"quiz\":[{\"risultato\":17,\"numbers\":\"1  2 5\",\"operatori\":\"+\",\"hints\":[\"12\",\"12 +\",\"12 + 5 = 17\"]}]}", "empty number token")]
    [InlineData("{\"quiz\":[{\"risultato\":0,\"numbers\":\"1 2 5\",\"operatori\":\"+\",\"hints\":[\"1\",\"1 +\",\"1 + 2 = 3\"]}]}", "target 0")]
    public void ValidateReportsEachKindOfProblem(string content, string expected)
    {
        string dir = Path.Combine(temp, "fixture");
        Directory.CreateDirectory(dir);
        // Starts from a full copy of the shipped set, so the replaced file is the sole cause of a
        // complaint and the output can be held to exactly two lines.
        foreach (var f in Directory.GetFiles(ShippedLevels()))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir, "medio_numeri_grandi.json"), content);
        var (code, stdout, _) = Run("validate", dir);
        Assert.Equal(1, code);
        var lines = stdout.TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("medio_numeri_grandi.json", lines[0]);
        Assert.Contains(expected, lines[0]);
    }

    [Fact]
    public void ValidateReportsRepeatedQuizzes()
    {
        string dir = Path.Combine(temp, "dup");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(ShippedLevels()))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        // Overwrites one category with a copy of another. Both files are well formed on their own,
        // so the repetition shows only when quizzes are compared across files; the message must
        // point to the earlier file and level.
        File.Copy(Path.Combine(dir, "medio_quattro_operazioni.json"), Path.Combine(dir, "medio_numeri_grandi.json"), true);
        var (code, stdout, _) = Run("validate", dir);
        Assert.Equal(1, code);
        Assert.Contains("same numbers, operators and target as medio_quattro_operazioni.json level 1", stdout);
    }
}
