using Risultato.Game.Seams;

namespace Risultato.Game.Launch;

/// <summary>What the player or a script asked for on the command line, beyond the window itself.</summary>
public sealed class GameLaunchOptions
{
    /// <summary>How <see cref="Open"/> names a popup: this, then the popup's id.</summary>
    public const string PopupPrefix = "popup:";

    /// <summary>What <see cref="Open"/> says for today's daily puzzle.</summary>
    public const string DailyTarget = "daily";

    /// <summary>Two-letter language taken as the device's ("it", "en", "fr", "es", "de").</summary>
    public string? Lang { get; init; }

    /// <summary>Start a timed run on this pack index at once.</summary>
    public int? Challenge { get; init; }

    /// <summary>Let the solver play this many levels (or quizzes of a run), then quit.</summary>
    public int? Autoplay { get; init; }

    /// <summary>Open the game screen on this level as if chosen from the level list.</summary>
    public int? StartLevel { get; init; }

    /// <summary>Write a picture of the window here once a second of game time.</summary>
    public string? CaptureDir { get; init; }

    /// <summary>Turn the house adverts off.</summary>
    public bool NoAds { get; init; }

    /// <summary>A screen (a <see cref="ScreenId"/>'s text), <see cref="DailyTarget"/> (today's puzzle) or "popup:" and a <see cref="PopupId"/>'s text, to open once the scene is up (screenshots, demos).</summary>
    public string? Open { get; init; }

    /// <summary>The game-services server (an address <see cref="Services.Online.ServerAddress"/> took; empty for the local board), or null for the saved choice.</summary>
    public string? Server { get; init; }

    /// <summary>Sign in as this player at start, as if the name had been typed in the sign-in popup.</summary>
    public string? SignIn { get; init; }

    /// <summary>The online client's waits (tests shorten the retries); null for the usual ones.</summary>
    public Services.Online.OnlineTiming? OnlineTiming { get; init; }

    /// <summary>Seed of the scene's random source; null for a fresh one each run.</summary>
    public int? Seed { get; init; }
}
