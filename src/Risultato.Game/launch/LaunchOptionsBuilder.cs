using Risultato.Game.SceneSetup;

namespace Risultato.Game.Launch;

/// <summary>
/// Adds what the command line asked for, last, once every screen and controller exists: the timed run
/// on a pack (on the game controller's object), the solver playing by itself, the level or screen to
/// open at start. Nothing is added when nothing was asked.
/// </summary>
public static class LaunchOptionsBuilder
{
    public static void Build(SceneContext ctx)
    {
        var options = ctx.Options;
        if (options.Challenge is int pack)
            ctx.Refs.GameController.GameObject.AddComponent<ChallengeLauncher>().packIndex = pack;
        if (options.Autoplay is int n && n > 0)
        {
            var player = ctx.NewController("AutoPlayer").AddComponent<AutoPlayer>();
            player.levelsToPlay = n;
            player.challenge = options.Challenge != null;
            player.daily = options.Open == "daily";
        }
        if (options.SignIn is string name)
            ctx.NewController("SignInAtStart").AddComponent<SignInAtStart>().playerName = name;
        if (options.StartLevel != null || options.Open != null)
        {
            var director = ctx.NewController("StartupDirector").AddComponent<StartupDirector>();
            director.startLevel = options.StartLevel;
            director.open = options.Open;
        }
    }
}
