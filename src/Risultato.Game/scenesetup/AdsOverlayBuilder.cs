/*
 * Builds the advert card once, hidden, and wires it to a HouseAdOverlay that can fill it later.
 * Build works from back to front, because later siblings are drawn over earlier ones: dimmer,
 * shadow, panel, coloured header, then texts and progress bar. Parts that vary between adverts are
 * stored in the overlay's fields; the rest is fixed decoration. ControllersBuilder takes the
 * returned overlay in its Inputs and passes it to the front end's adverts.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Seams;

namespace Risultato.Game.SceneSetup;

/// <summary>The house advert card: one card in the overlay layer, filled with a tip or a feature of the game.</summary>
public static class AdsOverlayBuilder
{
    public static HouseAdOverlay Build(SceneBuild ctx)
    {
        var art = ctx.Art;
        var root = Ui.Stretch(ctx.OverlayLayer, "HouseAd").GameObject;
        var overlay = root.AddComponent<HouseAdOverlay>();

        // A fixed size, not stretched with the root; with raycast on, it takes the taps around the
        // card so they do not reach the screen underneath.
        var dim = Ui.Rect(root, "Dim", Vector2.Zero, new Vector2(4000, 4000));
        Ui.AddImage(dim.GameObject, null, new Color(0.05f, 0.07f, 0.1f, 0.82f), raycast: true);

        var card = Ui.Rect(root, "Card", new Vector2(0, 20), new Vector2(900, 1320)).GameObject;
        var shadow = Ui.Stretch(card, "Shadow");
        float spread = ArtLibrary.PanelShadowSpread;
        // The shadow reaches beyond the card by the spread and sits 10 lower: a spread of 40 would
        // show 50 below the card and 30 above it.
        shadow.OffsetMin = new Vector2(-spread, -spread - 10);
        shadow.OffsetMax = new Vector2(spread, spread - 10);
        Ui.AddImage(shadow.GameObject, art.PanelShadow, new Color(0, 0, 0, 0.35f));
        Ui.AddImage(Ui.Stretch(card, "Panel").GameObject, art.RoundedPanel, Color.White, raycast: true);

        var header = Ui.Rect(card, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 560));
        overlay.header = Ui.AddImage(header.GameObject, art.RoundedPanel, Palette.Teal);
        // This plain strip, 48 high, squares off the header's rounded lower corners. It is a
        // separate image, so a new header colour has to be set on both.
        var headerBase = Ui.Rect(header.GameObject, "Base", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 48));
        overlay.headerBase = Ui.AddImage(headerBase.GameObject, null, Palette.Teal);
        var glow = Ui.Image(header.GameObject, "Glow", art.SoftGlow, new Color(1, 1, 1, 0.35f), new Vector2(0, -10), new Vector2(520, 520));
        glow.Type = ImageType.Simple;
        overlay.icon = Ui.Icon(header.GameObject, "Icon", art.Bulb, Color.White, new Vector2(0, -10), 260);
        overlay.icon.PreserveAspect = true;

        // Measured from the header's centre, the tag spans x -410 to -190, 40 in from the left
        // edge of the 900 wide card; the close button ends at 410, 40 in from the right.
        var tag = Ui.Image(header.GameObject, "Tag", ArtLibrary.WithBorderScale(art.Pill, 0.64f), new Color(0, 0, 0, 0.25f), new Vector2(-300, 220), new Vector2(220, 64));
        overlay.tagText = Ui.Text(tag.GameObject, "TagText", "", 34, Color.White, Vector2.Zero, new Vector2(200, 56), bold: true);
        overlay.tagText.BestFit = true;
        overlay.tagText.MinSize = 20;

        var close = Ui.Button(header.GameObject, "BtnClose", art.Circle, new Color(0, 0, 0, 0.3f), new Vector2(350, 200), new Vector2(120, 120));
        close.disabledColor = new Color(1, 1, 1, 0.85f);
        overlay.closeButton = close;
        // The icon and the countdown share the button's centre, so only one can be readable at a
        // time; the overlay gets both.
        overlay.closeIcon = Ui.Icon(close.GameObject, "Icon", art.Close, Color.White, Vector2.Zero, 56).GameObject;
        overlay.closeCountdownText = Ui.Text(close.GameObject, "Countdown", "", 60, Color.White, Vector2.Zero, new Vector2(110, 110), bold: true);

        overlay.titleText = Ui.Text(card, "Title", "", 66, Ui.Ink, new Vector2(0, -20), new Vector2(800, 100), bold: true);
        overlay.titleText.BestFit = true;
        overlay.titleText.MinSize = 34;
        overlay.bodyText = Ui.Text(card, "Body", "", 46, Palette.SoftInk, new Vector2(0, -200), new Vector2(780, 240));
        overlay.bodyText.BestFit = true;
        overlay.bodyText.MinSize = 28;

        Ui.Text(card, "Brand", "Risultato", 54, new Color(0.15f, 0.2f, 0.22f, 0.35f), new Vector2(0, -400), new Vector2(600, 80), bold: true);

        var progress = Ui.Rect(card, "Progress", new Vector2(0, -540), new Vector2(780, 140)).GameObject;
        overlay.progressContainer = progress;
        overlay.progressText = Ui.Text(progress, "Caption", "", 38, Palette.SoftInk, new Vector2(0, 36), new Vector2(760, 56));
        overlay.progressText.BestFit = true;
        overlay.progressText.MinSize = 22;
        var track = Ui.Image(progress, "Track", ArtLibrary.WithBorderScale(art.Pill, 0.5f), Palette.Track, new Vector2(0, -30), new Vector2(760, 50));
        // Anchored to the track's left edge at full height with zero width, so the bar starts
        // empty and widening it grows it rightwards: 380 of the track's 760 is half full.
        var fill = Ui.Rect(track.GameObject, "Fill", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        Ui.AddImage(fill.GameObject, ArtLibrary.WithBorderScale(art.Pill, 0.5f), Palette.Green);
        overlay.progressFill = fill;

        overlay.interstitialContents = new[]
        {
            new HouseAdContent(Palette.Teal, art.Bulb, "aiuto", "annuncio aiuti testo"),
            new HouseAdContent(Palette.Orange, art.Timer, "sfida", "annuncio sfida testo"),
            new HouseAdContent(Palette.Purple, art.Trophy, "classifica", "accesso testo"),
            new HouseAdContent(Palette.Blue, art.Star, "anteprima", "annuncio anteprima testo"),
        };
        overlay.rewardedContent = new HouseAdContent(Palette.Green, art.Gift, "monete gratis", "annuncio premio testo");

        root.SetActive(false);
        return overlay;
    }
}
