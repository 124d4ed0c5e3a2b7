/*
 * Builds what the effects layer needs before any effect plays: a parent for flying coins, an
 * origin for confetti, and a hidden notice bar. Coins and confetti are only described here, as
 * templates whose delegates set up an object when it is made from them. The confetti goes into
 * three lists, one per layer, that are filled in step, so the same index in each list belongs to
 * the same burst. Everything leaves together in one FxParts.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

/// <summary>The effects layer: the flying coins and their template, and the confetti bursts (templates of three layers of emitters).</summary>
public static class FxBuilder
{
    public static FxParts Build(SceneBuild ctx)
    {
        var flights = Ui.Stretch(ctx.FxLayer, "CoinFlights");
        var coin = ctx.Art.Coin;
        var coinTemplate = new Template("FlyingCoin", go =>
        {
            go.RectTransform!.SizeDelta = new Vector2(92, 92);
            Ui.AddImage(go, coin, Color.White);
        });

        // Confetti shoots up from below the bottom edge and rains down over the whole screen.
        var origin = Ui.Rect(ctx.FxLayer, "Confetti", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0, -40), new Vector2(10, 10));
        var confetti1 = new List<Template>();
        var confetti2 = new List<Template>();
        var confetti3 = new List<Template>();
        ConfettiBursts(confetti1, confetti2, confetti3);
        var notice = BuildNotice(ctx);
        return new FxParts(flights, coinTemplate, origin.GameObject, confetti1, confetti2, confetti3, notice);
    }

    /// <summary>The notice bar: a dark panel at the canvas's foot, below the dialogs' buttons, up to three lines, that never catches a touch.</summary>
    private static NoticeBar BuildNotice(SceneBuild ctx)
    {
        // Centred 95 units above the canvas's bottom edge and 170 high, so it covers heights 10 to
        // 180.
        var root = Ui.Rect(ctx.FxLayer, "Notice", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0, 95), new Vector2(1000, 170));
        var panel = Ui.Image(root.GameObject, "Panel", ArtLibrary.WithBorderScale(ctx.Art.RoundedPanel, 1f), Color.FromHex(0x263238, 0.94f), Vector2.Zero, new Vector2(1000, 170));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var text = Ui.Text(panel.GameObject, "NoticeText", "", 42, Color.White, Vector2.Zero, new Vector2(940, 160), bold: true);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.BestFit = true;
        text.MinSize = 26;
        // Larger text makes it taller upwards, its foot staying above the window's.
        panel.RectTransform!.Pivot = new Vector2(0.5f, 0);
        // With the pivot now at the foot, the position has to drop by half of the 170 height. The
        // panel's foot then stays at 95 - 85 = 10 units above the canvas's bottom edge.
        panel.RectTransform.AnchoredPosition = new Vector2(0, -85);
        PopupParts.Grows(panel.GameObject, text);
        panel.GameObject.SetActive(false);
        // The component sits on the root, which stays active, while only the panel under it is
        // hidden.
        var bar = root.GameObject.AddComponent<NoticeBar>();
        bar.panel = panel.GameObject;
        bar.label = text;
        return bar;
    }

    /// <summary>
    /// Adds one template to each list per burst, so all three lists must be passed in the same
    /// state to stay aligned by index.
    /// </summary>
    private static void ConfettiBursts(List<Template> layer1, List<Template> layer2, List<Template> layer3)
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
        // The count must match the rows of palettes and the entries of lean, as i indexes both.
        for (int i = 0; i < 3; i++)
        {
            // Angles are in degrees with 90 straight up. A lean of 14 gives 104, so that burst's
            // paper fans from 76 to 132, to the left of upright.
            float a = 90f + lean[i];
            var big = Emitter("Paper" + i, palettes[i], 70, 1700, 2600, a - 28, a + 28, 30, 46, 4.2f, new Vector2(0, -700), 1.3f);
            // Takes the next burst's palette, wrapping from the last to the first (burst 2 uses
            // palette 0), so the bits differ in colour from the paper they fly with.
            var small = Emitter("Bits" + i, palettes[(i + 1) % 3], 110, 2200, 3300, a - 38, a + 38, 14, 22, 3.4f, new Vector2(0, -1300), 0.9f);
            var glitter = Emitter("Sparkles" + i, sparkle, 40, 1900, 3000, a - 20, a + 20, 10, 16, 2.8f, new Vector2(0, -900), 1.1f, spin: 900);
            layer1.Add(big);
            layer2.Add(small);
            layer3.Add(glitter);
        }
    }

    /// <summary>
    /// The delegate keeps the palette array itself, and one array serves several templates, so
    /// changing its entries later would recolour them all.
    /// </summary>
    private static Template Emitter(string name, Color[] palette, int count, float speedMin, float speedMax,
        float angleMin, float angleMax, float sizeMin, float sizeMax, float lifetime, Vector2 gravity, float drag, float? spin = null) =>
        new(name, go =>
        {
            go.RectTransform!.SizeDelta = new Vector2(10, 10);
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
            // One fade for all layers; it has to stay below the shortest lifetime passed in, 2.8
            // for the sparkles.
            e.fadeOutTime = 1.2f;
            e.gravity = gravity;
            e.drag = drag;
            // Without a spin the emitter keeps its own default range; 900 becomes -900 to 900, so
            // pieces turn both ways.
            if (spin is { } s)
            {
                e.spinMin = -s;
                e.spinMax = s;
            }
        });
}
