/*
 * Adds the keyboard and guide in every case, but a StartupDirector only when the options set
 * StartLevel or Open, which it then receives.
 */
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

public static partial class GameSceneFactory
{
    static partial void AddDesktopExtras(SceneContext ctx)
    {
        AddKeyboardAndGuide(ctx);
        if (ctx.Options.StartLevel != null || ctx.Options.Open != null)
        {
            var director = ctx.NewController("StartupDirector").AddComponent<StartupDirector>();
            director.startLevel = ctx.Options.StartLevel;
            director.open = ctx.Options.Open;
        }
    }
}
