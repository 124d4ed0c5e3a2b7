/*
 * Builds the coin counter and home buttons, the layer for flying coins and confetti, and the
 * controllers that drive them. The Build methods create objects and record them in ctx.Refs; the
 * Add methods read those references and copy them into controller fields, so a Build step has to
 * run before the Add step that uses its result. BuildHud puts its buttons in the row that the home
 * screen recorded, or makes a row of its own. Confetti goes from PopConfettiBursts through
 * PopEmitter into three lists, which AddConfetti hands to the cycler. The Pop helpers at the end
 * are the common pieces for cards, labels, buttons and switches.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Localization;
using Risultato.Game.Platform;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

// The coin counter and the home buttons, the effects layer, and the sound, advert, shop, coin and
// confetti controllers. The dialogs are in GameSceneFactory.PopupsDialogs.cs, the advert card in
// GameSceneFactory.PopupsAds.cs.
public static partial class GameSceneFactory
{
    private static readonly Color PopPurple = Color.FromHex(0x8E24AA);
    private static readonly Color PopTeal = Color.FromHex(0x00897B);
    private static readonly Color PopGold = Color.FromHex(0xFFB300);
    private static readonly Color PopTrack = Color.FromHex(0xE3E8EC);
    /// <summary>
    /// One constant feeds the badge text, the button's reward and the fallback in
    /// AddAdsAndPurchases, so the amount shown and the amount configured stay equal.
    /// </summary>
    private const int RewardCoins = 25;

    static partial void BuildHud(SceneContext ctx)
    {
        var art = ctx.Art;
        // The counter: a white pill at the top right, above every screen.
        var pill = Ui.Rect(ctx.HudLayer, "CoinCounter", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -44), new Vector2(290, 112));
        // The shadow reaches 14 past each side, 20 below and 8 above the pill, so its centre sits
        // 6 lower and the pill seems to float.
        var pillShadow = Ui.Stretch(pill.gameObject, "Shadow");
        pillShadow.offsetMin = new Vector2(-14, -20);
        pillShadow.offsetMax = new Vector2(14, 8);
        Ui.AddImage(pillShadow.gameObject, ArtLibrary.WithBorderScale(art.PanelShadow, 0.6f), new Color(0, 0, 0, 0.22f));
        // The border scale is the pill's height divided by 100. If the height of 112 changes, this
        // figure has to change with it.
        Ui.AddImage(Ui.Stretch(pill.gameObject, "Pill").gameObject, ArtLibrary.WithBorderScale(art.Pill, 112 / 100f), new Color(1, 1, 1, 0.96f));
        // The icon covers -135 to -43 across the pill (centre -89, width 92) and the text box
        // starts at -43 (centre 42, width 170), so the two meet without overlapping.
        var icon = Ui.Icon(pill.gameObject, "CoinIcon", art.Coin, Color.White, new Vector2(-89, 0), 92);
        var text = Ui.Text(pill.gameObject, "CoinsText", "0", 58, Ui.Ink, new Vector2(42, 0), new Vector2(170, 100), bold: true);
        // A long total shrinks from 58 down to 30 to stay inside the 170 wide box.
        text.bestFit = true;
        text.minSize = 30;
        ctx.Refs.CoinsText = text;
        ctx.Refs.CoinsIcon = icon.rectTransform;

        // The home buttons: settings, store and the rewarded advert (the leaderboard joins them later).
        var row = ctx.Refs.HomeButtonsRow ?? PopFallbackRow(ctx);
        ctx.Refs.BtnSettings = PopRoundButton(row, "BtnSettings", art.Circle, Palette.SoftInk, art.Gear,
            () => ctx.Scene.Game.Popups.Show("settings"));
        ctx.Refs.BtnStore = PopRoundButton(row, "BtnStore", art.Circle, Palette.Blue, art.Cart,
            () => ctx.Scene.Game.Popups.Show("store"));
        // No click action is passed here; the button is handed to the RewardAdButton component
        // below.
        var reward = PopRoundButton(row, "BtnRewardAd", art.Circle, PopPurple, art.Video, null);
        // The button is 140 wide, so its edges lie 70 from the centre. The badge reaches 92 to the
        // right and 77 down, and so overhangs the bottom right by 22 and 7.
        var badge = Ui.Image(reward.gameObject, "Badge", ArtLibrary.WithBorderScale(art.Pill, 0.5f), PopGold, new Vector2(44, -52), new Vector2(96, 50));
        Ui.Text(badge.gameObject, "Amount", "+" + RewardCoins, 34, Color.White, Vector2.Zero, new Vector2(90, 48), bold: true);
        var rewardButton = reward.gameObject.AddComponent<RewardAdButton>();
        rewardButton.button = reward;
        rewardButton.coinsToReward = RewardCoins;
        ctx.Refs.RewardAdButton = rewardButton;
    }

    /// <summary>
    /// Leaves the flight container and coin template for AddCoinController, and the confetti origin
    /// and burst lists for AddConfetti.
    /// </summary>
    static partial void BuildFx(SceneContext ctx)
    {
        var flights = Ui.Stretch(ctx.FxLayer, "CoinFlights");
        ctx.Refs.CoinFlightContainer = flights;
        var template = Ui.Image(ctx.FxLayer, "FlyingCoin", ctx.Art.Coin, Color.White, Vector2.Zero, new Vector2(92, 92));
        // The template only serves as a pattern, so it is switched off to keep a stray coin from
        // showing in the middle of the screen.
        template.gameObject.SetActive(false);
        ctx.Refs.CoinTemplate = template.rectTransform;

        // Confetti shoots up from below the bottom edge and rains down over the whole screen.
        var origin = Ui.Rect(ctx.FxLayer, "Confetti", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0, -40), new Vector2(10, 10));
        ctx.Refs.ConfettiOrigin = origin.gameObject;
        var templates = ctx.Scene.CreateObject("ConfettiTemplates", ctx.FxLayer);
        // The parent is off and PopEmitter also switches off each child, so turning on one
        // template in place would still show nothing.
        templates.SetActive(false);
        PopConfettiBursts(ctx, templates);
    }

    /// <summary>
    /// Makes three bursts of three emitters each: large paper, small bits and sparkles. Pass i adds
    /// one emitter to each layer list, so the lists grow together and equal positions belong to the
    /// same burst.
    /// </summary>
    private static void PopConfettiBursts(SceneContext ctx, GameObject parent)
    {
        Color[][] palettes =
        {
            new[] { Color.FromHex(0xF94144), Color.FromHex(0xF9C74F), Color.FromHex(0x90BE6D), Color.FromHex(0x43AA8B), Color.FromHex(0x577590), Color.FromHex(0xF3722C) },
            new[] { Color.FromHex(0xFF4D8D), Color.FromHex(0xFFD23F), Color.FromHex(0x3BCEAC), Color.FromHex(0x0EAD69), Color.FromHex(0x540D6E), Color.FromHex(0xEE4266) },
            new[] { Color.FromHex(0x4CC9F0), Color.FromHex(0x4361EE), Color.FromHex(0x7209B7), Color.FromHex(0xF72585), Color.FromHex(0xFFBE0B), Color.FromHex(0xFB5607) },
        };
        Color[] sparkle = { Color.White, Color.FromHex(0xFFF3B0), Color.FromHex(0xFFD166) };
        // Each burst leans a different way: straight up, then to the left, then to the right.
        float[] lean = { 0f, 14f, -14f };
        for (int i = 0; i < 3; i++)
        {
            // Angles are in degrees with 90 pointing straight up, so the centres are 90, 104 and
            // 76. Paper in the second burst therefore spreads from 76 to 132.
            float a = 90f + lean[i];
            var big = PopEmitter(ctx, parent, "Paper" + i, palettes[i], 70, 1700, 2600, a - 28, a + 28, 30, 46, 4.2f, new Vector2(0, -700), 1.3f);
            // The bits take the next palette along, wrapping at the end: burst 2 uses palette 0.
            // Paper and bits of one burst thus differ in colour.
            var small = PopEmitter(ctx, parent, "Bits" + i, palettes[(i + 1) % 3], 110, 2200, 3300, a - 38, a + 38, 14, 22, 3.4f, new Vector2(0, -1300), 0.9f);
            var glitter = PopEmitter(ctx, parent, "Sparkles" + i, sparkle, 40, 1900, 3000, a - 20, a + 20, 10, 16, 2.8f, new Vector2(0, -900), 1.1f);
            // Only the sparkles set a spin range; paper and bits keep the emitter's own defaults.
            glitter.spinMin = -900;
            glitter.spinMax = 900;
            ctx.Refs.ConfettiLayer1.Add(big.gameObject);
            ctx.Refs.ConfettiLayer2.Add(small.gameObject);
            ctx.Refs.ConfettiLayer3.Add(glitter.gameObject);
        }
    }

    /// <summary>
    /// Creates one inactive emitter template under the given parent. Each Min and Max pair bounds a
    /// range, so callers pass the smaller value first.
    /// </summary>
    private static ParticleEmitter PopEmitter(SceneContext ctx, GameObject parent, string name, Color[] palette, int count,
        float speedMin, float speedMax, float angleMin, float angleMax, float sizeMin, float sizeMax, float lifetime, Vector2 gravity, float drag)
    {
        var go = ctx.Scene.CreateObject(name, parent);
        // Switched off before the emitter is added, so the template is never active while it
        // carries one.
        go.SetActive(false);
        go.RectTransform!.sizeDelta = new Vector2(10, 10);
        var e = go.AddComponent<ParticleEmitter>();
        e.palette = palette;
        e.burstCount = count;
        e.speedMin = speedMin;
        e.speedMax = speedMax;
        e.angleMin = angleMin;
        e.angleMax = angleMax;
        e.sizeMin = sizeMin;
        e.sizeMax = sizeMax;
        e.lifetime = lifetime;
        // Shared by the three kinds of confetti, and shorter than the shortest lifetime passed in,
        // 2.8.
        e.fadeOutTime = 1.2f;
        e.gravity = gravity;
        e.drag = drag;
        return e;
    }

    static partial void AddSoundPlayer(SceneContext ctx)
    {
        ctx.NewController("SoundPlayer").AddComponent<SoundPlayer>();
    }

    static partial void AddAdsAndPurchases(SceneContext ctx)
    {
        var ads = ctx.NewController("HouseAds").AddComponent<HouseAdsService>();
        ads.overlay = ctx.Refs.HouseAdOverlay;
        ads.forcedOff = ctx.Options.NoAds;
        // Follows the amount on the button if one was built and falls back to RewardCoins
        // otherwise.
        ads.rewardAmount = ctx.Refs.RewardAdButton?.coinsToReward ?? RewardCoins;
        // The reward button wakes with the home screen, before this service, so it is handed the service here.
        if (ctx.Refs.RewardAdButton != null) ctx.Refs.RewardAdButton.adsService = ads;
        ctx.NewController("Purchases").AddComponent<DesktopPurchasesService>();
    }

    static partial void AddCoinController(SceneContext ctx)
    {
        // The four references come from BuildHud and BuildFx. They are copied once, so a reference
        // recorded after this step does not reach the controller.
        var coins = ctx.NewController("CoinController").AddComponent<CoinController>();
        coins.coinsText = ctx.Refs.CoinsText;
        coins.animateTo = ctx.Refs.CoinsIcon;
        coins.animationContainer = ctx.Refs.CoinFlightContainer;
        coins.coinTemplate = ctx.Refs.CoinTemplate;
        coins.animationDuration = 0.6f;
        coins.delayBetweenCoins = 0.08f;
    }

    static partial void AddConfetti(SceneContext ctx)
    {
        // The cycler sits on the origin object below the screen edge. Without a recorded origin it
        // gets a controller object of its own.
        var host = ctx.Refs.ConfettiOrigin ?? ctx.NewController("Confetti");
        var confetti = host.AddComponent<Confetti2Cycler>();
        // AddRange copies the entries, so emitters added to ctx.Refs after this point are not seen
        // by the cycler.
        confetti.listOfEffects1.AddRange(ctx.Refs.ConfettiLayer1);
        confetti.listOfEffects2.AddRange(ctx.Refs.ConfettiLayer2);
        confetti.listOfEffects3.AddRange(ctx.Refs.ConfettiLayer3);
        confetti.loopTimeLength = 5f;
    }

    // ---- helpers shared by the popups area's builders ----

    private static GameObject PopFallbackRow(SceneContext ctx)
    {
        var main = ctx.Screens["main"];
        var row = Ui.Rect(main, "PopupsButtonsRow", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(1000, 150));
        var hl = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        hl.spacing = 40;
        hl.childAlignment = TextAnchor.MiddleCenter;
        // Recording the row lets later builders add to this one instead of making a second. The
        // "main" screen must already exist when this runs.
        ctx.Refs.HomeButtonsRow = row.gameObject;
        return row.gameObject;
    }

    private static Button PopRoundButton(GameObject row, string name, Sprite circle, Color color, Sprite icon, Action? onClick)
    {
        // The position is zero because the row's layout group places the button.
        var button = Ui.Button(row, name, circle, color, Vector2.Zero, new Vector2(140, 140), onClick);
        // Gives the layout group the button's size. Three buttons with two gaps of 40 take 500 of
        // the row's 1000.
        var layout = button.gameObject.AddComponent<LayoutElement>();
        layout.preferredWidth = 140;
        layout.preferredHeight = 140;
        Ui.Icon(button.gameObject, "Icon", icon, Color.White, Vector2.Zero, 84);
        return button;
    }

    /// <summary>A popup's root laid out as its card: a soft shadow and a white rounded panel that takes touches.</summary>
    private static GameObject PopCard(SceneContext ctx, string name, Vector2 size)
    {
        var root = Ui.Rect(ctx.PopupLayer, name, Vector2.Zero, size).gameObject;
        var shadow = Ui.Stretch(root, "Shadow");
        // The shadow extends by the spread on each side and is then moved down by 10, so it shows
        // more below the card than above.
        float spread = ArtLibrary.PanelShadowSpread;
        shadow.offsetMin = new Vector2(-spread, -spread - 10);
        shadow.offsetMax = new Vector2(spread, spread - 10);
        Ui.AddImage(shadow.gameObject, ctx.Art.PanelShadow, new Color(0, 0, 0, 0.25f));
        Ui.AddImage(Ui.Stretch(root, "Panel").gameObject, ctx.Art.RoundedPanel, Color.White, raycast: true);
        return root;
    }

    /// <summary>A label whose text follows the chosen language.</summary>
    private static Text PopLabel(GameObject parent, string name, string key, int size, Color color, Vector2 position, Vector2 box, bool bold = false)
    {
        // Created empty, since the text comes from the LocalizedText component through its key.
        var text = Ui.Text(parent, name, "", size, color, position, box, bold);
        text.bestFit = true;
        // Keeps the minimum from exceeding the requested size: 40 may shrink to 26, while 20 stays
        // at 20.
        text.minSize = Math.Min(size, 26);
        text.gameObject.AddComponent<LocalizedText>().key = key;
        return text;
    }

    /// <summary>A pill button with a localized caption that shrinks to fit.</summary>
    private static Button PopPillButton(SceneContext ctx, GameObject parent, string name, Color color, Vector2 position, Vector2 size,
        Action onClick, string key, int captionSize, Color? captionColor = null)
    {
        var button = Ui.Button(parent, name, ArtLibrary.WithBorderScale(ctx.Art.Pill, size.Y / 100f), color, position, size, onClick, "", captionSize, captionColor);
        // An empty caption is passed to Ui.Button above so that there is a label to fetch here.
        var caption = Ui.CaptionOf(button)!;
        caption.bestFit = true;
        caption.minSize = 24;
        // The side insets grow with the height to keep text off the round ends: a pill 120 high
        // leaves 48 on each side.
        caption.rectTransform!.offsetMin = new Vector2(size.Y * 0.4f, 6);
        caption.rectTransform!.offsetMax = new Vector2(-size.Y * 0.4f, -6);
        // An empty key leaves the caption without a LocalizedText, so the caller can write the
        // text itself.
        if (key.Length > 0) caption.gameObject.AddComponent<LocalizedText>().key = key;
        return button;
    }

    /// <summary>A round close button in the card's top-right corner.</summary>
    private static Button PopCloseButton(SceneContext ctx, GameObject card, Action onClick)
    {
        // Reads the card's current size, so the card must be sized first. A 900 by 1200 card puts
        // the centre at (370, 520), and the button's edges end 20 inside the corner.
        var rt = card.RectTransform!.rect;
        var button = Ui.Button(card, "BtnClose", ctx.Art.Circle, PopTrack, new Vector2(rt.Width / 2 - 80, rt.Height / 2 - 80), new Vector2(120, 120), onClick);
        Ui.Icon(button.gameObject, "Icon", ctx.Art.Close, Palette.SoftInk, Vector2.Zero, 56);
        return button;
    }

    /// <summary>An on/off switch: a pill track whose colour follows the state and a white knob.</summary>
    private static SliderSwitch PopSwitch(SceneContext ctx, GameObject parent, string name, Vector2 position)
    {
        // The track is created white and takes its colour from the switch, which holds it as
        // background. The knob is 80 high in a track of 96, leaving 8 above and below.
        var track = Ui.Image(parent, name, ArtLibrary.WithBorderScale(ctx.Art.Pill, 0.96f), Color.White, position, new Vector2(190, 96), raycast: true);
        var knob = Ui.Image(track.gameObject, "Knob", ctx.Art.Circle, Color.White, Vector2.Zero, new Vector2(80, 80));
        var sw = track.gameObject.AddComponent<SliderSwitch>();
        sw.knob = knob.rectTransform;
        sw.background = track;
        sw.onColor = Palette.Green;
        sw.offColor = Color.FromHex(0xB0BEC5);
        sw.startOn = true;
        return sw;
    }
}
