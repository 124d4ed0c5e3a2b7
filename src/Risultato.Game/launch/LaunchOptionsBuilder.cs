using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;

namespace Risultato.Game.Launch;

/// <summary>
/// Adds what the command line asked for, last, once every screen and controller exists: the timed run
/// on a pack (on the game controller's object), the solver playing by itself, the level or screen to
/// open at start. Nothing is added when nothing was asked.
/// </summary>
public static class LaunchOptionsBuilder
{
    public static LaunchParts Build(SceneBuild ctx, ControllerParts controllers)
    {
        var options = ctx.Options;
        var game = controllers.Game;
        AutoPlayer? autoPlayer = null;
        if (options.Challenge is int pack)
        {
            var launcher = game.GameObject.AddComponent<ChallengeLauncher>();
            launcher.game = game;
            launcher.packIndex = pack;
        }
        if (options.Autoplay is int n && n > 0)
        {
            var player = ctx.NewController("AutoPlayer").AddComponent<AutoPlayer>();
            player.game = game;
            player.houseAds = ctx.Scene.Game.Ads as Seams.HouseAdsService;
            player.levelsToPlay = n;
            player.challenge = options.Challenge != null;
            player.daily = options.Open == "daily";
            autoPlayer = player;
        }
        if (options.SignIn is string name)
            ctx.NewController("SignInAtStart").AddComponent<SignInAtStart>().playerName = name;
        if (options.StartLevel != null || options.Open != null)
        {
            var director = ctx.NewController("StartupDirector").AddComponent<StartupDirector>();
            director.game = game;
            director.ui = controllers.Screens;
            director.startLevel = options.StartLevel;
            director.open = options.Open;
        }
        return new LaunchParts(autoPlayer);
    }
}
