using Risultato.Engine;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

public static partial class GameSceneFactory
{
    static partial void AddScreenAndPopupManagers(SceneContext ctx)
    {
        var screens = ctx.NewController("ScreenManager").AddComponent<ScreenManager>();
        foreach (var id in ScreenIds) screens.AddScreen(id, ctx.Screens[id]);
        var popups = ctx.NewController("PopupManager").AddComponent<PopupManager>();
        popups.popupContainer = ctx.PopupLayer;
    }
}
