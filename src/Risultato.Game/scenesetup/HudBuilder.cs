using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Seams;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

/// <summary>The coin counter at the top right, above every screen, and the home screen's round buttons (settings, store, the rewarded advert).</summary>
public static class HudBuilder
{
    /// <summary>The coins one rewarded advert gives.</summary>
    public const int RewardCoins = 25;

    public static HudParts Build(SceneBuild ctx, HomeParts home)
    {
        var art = ctx.Art;
        // The counter: a white pill at the top right, above every screen.
        var pill = Ui.Rect(ctx.HudLayer, "CoinCounter", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -44), new Vector2(290, 112));
        var pillShadow = Ui.Stretch(pill.GameObject, "Shadow");
        pillShadow.OffsetMin = new Vector2(-14, -20);
        pillShadow.OffsetMax = new Vector2(14, 8);
        Ui.AddImage(pillShadow.GameObject, ArtLibrary.WithBorderScale(art.PanelShadow, 0.6f), new Color(0, 0, 0, 0.22f));
        Ui.AddImage(Ui.Stretch(pill.GameObject, "Pill").GameObject, ArtLibrary.WithBorderScale(art.Pill, 112 / 100f), new Color(1, 1, 1, 0.96f));
        var icon = Ui.Icon(pill.GameObject, "CoinIcon", art.Coin, Color.White, new Vector2(-89, 0), 92);
        var text = Ui.Text(pill.GameObject, "CoinsText", "0", 58, Ui.Ink, new Vector2(42, 0), new Vector2(170, 100), bold: true);
        text.BestFit = true;
        text.MinSize = 30;

        // The home buttons: settings, store and the rewarded advert (the leaderboard joins them later).
        var row = home.ButtonsRow;
        RoundButton(row, "BtnSettings", art.Circle, Palette.SoftInk, art.Gear,
            () => ctx.Scene.Game.Popups.Show(PopupId.Settings));
        RoundButton(row, "BtnStore", art.Circle, Palette.Blue, art.Cart,
            () => ctx.Scene.Game.Popups.Show(PopupId.Store));
        // The advert button comes and goes; its slot in the row stays, so the other buttons never move.
        var slot = Ui.Rect(row, "RewardAdSlot", Vector2.Zero, new Vector2(140, 140));
        var slotLayout = slot.GameObject.AddComponent<LayoutElement>();
        slotLayout.preferredWidth = 140;
        slotLayout.preferredHeight = 140;
        var reward = RoundButton(slot.GameObject, "BtnRewardAd", art.Circle, Palette.Purple, art.Video, null);
        var badge = Ui.Image(reward.GameObject, "Badge", ArtLibrary.WithBorderScale(art.Pill, 0.5f), Palette.Gold, new Vector2(44, -52), new Vector2(96, 50));
        Ui.Text(badge.GameObject, "Amount", "+" + RewardCoins, 34, Color.White, Vector2.Zero, new Vector2(90, 48), bold: true);
        var rewardButton = reward.GameObject.AddComponent<RewardAdButton>();
        rewardButton.button = reward;
        rewardButton.coinsToReward = RewardCoins;
        var keeper = slot.GameObject.AddComponent<RewardAdSlot>();
        keeper.layout = slotLayout;
        keeper.button = rewardButton;
        return new HudParts(text, icon.RectTransform, rewardButton);
    }

    private static Button RoundButton(GameObject row, string name, Sprite circle, Color color, Sprite icon, Action? onClick)
    {
        var button = Ui.Button(row, name, circle, color, Vector2.Zero, new Vector2(140, 140), onClick);
        var layout = button.GameObject.AddComponent<LayoutElement>();
        layout.preferredWidth = 140;
        layout.preferredHeight = 140;
        Ui.Icon(button.GameObject, "Icon", icon, Color.White, Vector2.Zero, 84);
        return button;
    }
}
