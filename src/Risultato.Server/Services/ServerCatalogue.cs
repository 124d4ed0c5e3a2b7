using Risultato.Rulebook;

namespace Risultato.Server.Services;

/// <summary>
/// The level catalogue the server pays from: the game's own level files, shipped beside the server in
/// <c>levels/</c> and read once at start through the rules library, numbered as the game numbers them.
/// </summary>
public static class ServerCatalogue
{
    /// <summary>Where the level files are, beside the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>Reads the catalogue from <paramref name="directory"/>; a missing or damaged file stops the start with one line.</summary>
    public static LevelCatalogue Load(string directory)
    {
        var problems = new List<string>();
        var catalogue = LevelCatalogue.Read(name =>
        {
            string path = Path.Combine(directory, name);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }, problems.Add);
        if (problems.Count > 0 || catalogue.LevelCount == 0)
            throw new InvalidOperationException($"The level catalogue in {directory} is not usable: " +
                (problems.Count > 0 ? string.Join(" ", problems) : "it holds no levels."));
        return catalogue;
    }
}
