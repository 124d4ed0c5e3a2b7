using Risultato.Game.Screens;
using Risultato.Game.Solver;

namespace Risultato.Game.SceneSetup;

public static partial class GameSceneFactory
{
    static partial void AddDesktopExtras(SceneContext ctx)
    {
        AddKeyboardAndGuide(ctx);
        if (ctx.Options.Autoplay is int n && n > 0)
        {
            var player = ctx.NewController("AutoPlayer").AddComponent<AutoPlayer>();
            player.levelsToPlay = n;
            player.challenge = ctx.Options.Challenge != null;
        }
        if (ctx.Options.StartLevel != null || ctx.Options.Open != null)
        {
            var director = ctx.NewController("StartupDirector").AddComponent<StartupDirector>();
            director.startLevel = ctx.Options.StartLevel;
            director.open = ctx.Options.Open;
        }
    }
}
