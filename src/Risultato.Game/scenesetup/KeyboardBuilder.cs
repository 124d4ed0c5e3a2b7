using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Screens;
using Risultato.Game.Wheel;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// Keyboard play on the wheel, keyboard navigation of the menus with its focus ring, and the first
/// level's guide. Runs once the game screen, the top bar, the coin bar and the controllers exist.
/// </summary>
public static class KeyboardBuilder
{
    private static readonly Color BadgeColor = Color.FromHex(0x263238, 0.8f);
    public const float KeyBadgeSize = 64f;
    public const float GuideHandSize = 190f;

    public static void Build(SceneBuild ctx, GameScreenParts play, HouseAdOverlay advertOverlay)
    {
        var art = ctx.Art;
        var gameScreen = ctx.Screens[ScreenId.Game];
        var wheel = play.Wheel;

        // Both overlays lie over the wheel, in its own units, so the tokens' positions can be used as they are.
        var badgeLayer = WheelOverlay(gameScreen, "KeyBadges", wheel);
        var badges = new List<GameObject>(9);
        for (int k = 1; k <= 9; k++)
        {
            var badge = Ui.Image(badgeLayer.GameObject, "KeyBadge" + k, art.Circle, BadgeColor, Vector2.Zero, new Vector2(KeyBadgeSize, KeyBadgeSize));
            Ui.Text(badge.GameObject, "Digit", k.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, Color.White,
                Vector2.Zero, new Vector2(KeyBadgeSize, KeyBadgeSize), bold: true);
            badge.GameObject.SetActive(false);
            badges.Add(badge.GameObject);
        }

        var guideLayer = WheelOverlay(gameScreen, "FirstLevelGuide", wheel);
        guideLayer.GameObject.SetActive(false);
        var handRect = Ui.Rect(guideLayer.GameObject, "Hand", Vector2.Zero, Vector2.Zero);
        var handGroup = handRect.GameObject.AddComponent<CanvasGroup>();
        handGroup.blocksRaycasts = false;
        Ui.Image(handRect.GameObject, "Touch", art.SoftGlow, Color.White.WithAlpha(0.8f), Vector2.Zero, new Vector2(120, 120));
        // The fingertip sits at the top of the picture, a little left of centre.
        Ui.Image(handRect.GameObject, "Picture", art.Hand, Ui.Ink, new Vector2(GuideHandSize * 0.11f, -GuideHandSize * 0.42f), new Vector2(GuideHandSize, GuideHandSize));
        // Long in some languages: the line wraps onto a second one and shrinks before it could leave the canvas.
        var caption = Ui.Text(gameScreen, "GuideCaption", "", 48, Color.White, new Vector2(0, -50), new Vector2(1000, 165), bold: true);
        caption.HorizontalOverflow = HorizontalWrapMode.Wrap;
        caption.BestFit = true;
        caption.MinSize = 30;
        // Between the preview switch and the wheel there is no room to grow: larger text takes the shorter wording.
        caption.GameObject.SetActive(false);

        var ring = Ui.Rect(ctx.FxLayer, "FocusRing", Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<FocusRing>();

        // Keys are handled at the very start of the frame's updates, where touches are handled too, so
        // a level finished by Enter stops the clock on the same frame as one finished by lifting a finger.
        var keys = FirstInFrame(ctx, "KeyboardPlay").AddComponent<KeyboardPlay>();
        keys.wheel = wheel;
        keys.badgeContainer = badgeLayer;
        keys.badges = badges;

        var navigator = FirstInFrame(ctx, "KeyboardNavigator").AddComponent<KeyboardNavigator>();
        navigator.ring = ring;
        navigator.topBar = ctx.TopBarLayer;
        navigator.hud = ctx.HudLayer;
        navigator.overlay = advertOverlay.GameObject;
        navigator.overlayShowing = () => advertOverlay.IsShowing;
        keys.coveredElsewhere = navigator.overlayShowing;
        keys.enterClaimedElsewhere = () => navigator.ClaimsEnter;

        var guide = ctx.NewController("FirstLevelGuide").AddComponent<FirstLevelGuide>();
        guide.wheel = wheel;
        guide.keyboardPlay = keys;
        guide.container = guideLayer;
        guide.hand = handRect;
        guide.handGroup = handGroup;
        guide.caption = caption;
    }

    /// <summary>A non-visual object that comes before everything else in the scene (updates run in hierarchy order).</summary>
    private static GameObject FirstInFrame(SceneBuild ctx, string name)
    {
        var go = ctx.Scene.CreateObject(name, ctx.Root, rect: false);
        go.SetAsFirstSibling();
        return go;
    }

    /// <summary>A rect placed and scaled like the wheel, never catching touches.</summary>
    private static RectTransform WheelOverlay(GameObject parent, string name, LetterWheel wheel)
    {
        var wheelRect = wheel.RectTransform!;
        var rect = Ui.Rect(parent, name, wheelRect.AnchoredPosition, wheelRect.SizeDelta);
        rect.LocalScale = wheelRect.LocalScale;
        rect.GameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        return rect;
    }
}
