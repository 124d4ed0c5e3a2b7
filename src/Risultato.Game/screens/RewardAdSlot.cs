using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Screens;

/// <summary>
/// The place of the reward button in the home screen's row. It keeps its room while an advert is loading or
/// ready, so the other buttons stay put as the reward button comes and goes; with adverts off (none will
/// come) it gives the room back.
/// </summary>
public sealed class RewardAdSlot : Component, IUpdatable
{
    public LayoutElement? layout;
    public RewardAdButton? button;

    void IUpdatable.Update()
    {
        if (layout == null) return;
        bool offered = (button != null && button.GameObject.ActiveSelf) || Scene.Game.Ads.RewardAdState != RewardAdState.NotLoaded;
        if (layout.ignoreLayout == offered) layout.ignoreLayout = !offered;
    }
}
