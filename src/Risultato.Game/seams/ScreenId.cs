namespace Risultato.Game.Seams;

/// <summary>One of the game's screens, under the name the screen manager and the command line know it by.</summary>
public readonly record struct ScreenId(string Text)
{
    /// <summary>The home screen.</summary>
    public static readonly ScreenId Main = new("main");

    /// <summary>The list of packs and their categories.</summary>
    public static readonly ScreenId Pack = new("pack");

    /// <summary>The levels of one category.</summary>
    public static readonly ScreenId Level = new("level");

    /// <summary>The wheel: where a level or a timed run is played.</summary>
    public static readonly ScreenId Game = new("game");

    /// <summary>"Your game": pictures of the player's own game, from the home screen.</summary>
    public static readonly ScreenId YourGame = new("stats");

    /// <summary>Every screen, in the order the scene lays them out.</summary>
    public static readonly IReadOnlyList<ScreenId> All = new[] { Main, Pack, Level, Game, YourGame };

    /// <summary>The screen with this name, or null when there is none.</summary>
    public static ScreenId? Find(string? text)
    {
        foreach (var id in All)
            if (id.Text == text) return id;
        return null;
    }

    public override string ToString() => Text;
}
