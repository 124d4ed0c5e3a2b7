/*
 * Sets up the level screen as a clipped, scrolling grid three tiles wide, together with the
 * template for its tiles. Build puts the grid on the content that ListScreenParts.ScrollList
 * returns, then passes BuildLevelItem to the Template as a delegate that captures the shared art.
 * A tile carries its play, locked and completed marks together, and its LevelItemUI holds the
 * references through which they can be reached. The level screen has to be in ctx.Screens before
 * Build runs.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Seams;
using Risultato.Game.Screens;
using Risultato.Game.UIKit;

namespace Risultato.Game.SceneSetup;

/// <summary>The level list: a scroll view with a grid of level tiles (made from a template).</summary>
public static class LevelListBuilder
{
    /// <summary>
    /// Ties a tile's LevelItemUI to its two pulse animations: all three have to carry the same id.
    /// </summary>
    private const string CurrentLevelAnimationId = "current_level";

    public static LevelListParts Build(SceneBuild ctx)
    {
        var screen = ctx.Screens[ScreenId.Level];
        var art = ctx.Art;
        var content = ListScreenParts.ScrollList(ctx, screen, "LevelList", out var scroll);
        // The columns need 3 * 300 + 2 * 40 + 30 + 30 = 1040 units of width. ScrollList's
        // ContentSizeFitter takes the content's height from this grid, so added rows lengthen the
        // scroll.
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(300, 300);
        grid.spacing = new Vector2(40, 40);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.padding = new RectOffset(30, 30, 40, 60);
        grid.childAlignment = TextAnchor.UpperCenter;

        return new LevelListParts(new Template("LevelItem", go => BuildLevelItem(go, art)), content, scroll);
    }

    private static void BuildLevelItem(GameObject go, ArtLibrary art)
    {
        var tile = go.RectTransform!;
        // Matches the grid's cellSize; the fixed offsets below are measured from the centre of a
        // 300-unit tile, so the two sizes change together.
        tile.SizeDelta = new Vector2(300, 300);
        var tileImage = Ui.AddImage(tile.GameObject, art.RoundedPanel, Color.White, raycast: true);
        var button = tile.GameObject.AddComponent<Button>();
        button.targetGraphic = tileImage;
        var caption = Ui.Text(tile.GameObject, "LevelName", "", 44, Color.White, new Vector2(0, 108), new Vector2(270, 60), bold: true);
        caption.BestFit = true;
        caption.MinSize = 24;
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // Centred at -28 and 190 high, the ring reaches up to 67, which leaves 11 units below the
        // caption's lower edge at 78.
        var play = Ui.Rect(tile.GameObject, "PlayIndicator", new Vector2(0, -28), new Vector2(190, 190));
        Ui.AddImage(play.GameObject, art.Ring, new Color(1, 1, 1, 0.55f));
        Ui.Icon(play.GameObject, "PlayDisc", art.Circle, new Color(1, 1, 1, 0.95f), Vector2.Zero, 96);
        var playGlyph = Ui.Icon(play.GameObject, "PlayIcon", art.Play, Color.White, new Vector2(4, 0), 50);

        var previewRt = Ui.Rect(tile.GameObject, "Preview", new Vector2(0, -28), new Vector2(60, 60));
        var preview = previewRt.GameObject.AddComponent<LevelPreviewText>();
        preview.Font = go.Scene.Hosting.Fonts?.Bold;
        preview.FontSize = 32;
        preview.Color = Color.White;
        preview.raycastTarget = false;
        preview.HorizontalOverflow = HorizontalWrapMode.Overflow;
        preview.radius = 70;

        var locked = Ui.Rect(tile.GameObject, "LockedIndicator", new Vector2(0, -28), new Vector2(150, 150));
        Ui.AddImage(locked.GameObject, art.Circle, new Color(0, 0, 0, 0.22f));
        Ui.Icon(locked.GameObject, "LockIcon", art.Lock, Color.White, Vector2.Zero, 78);

        // The completed tick sits in the lower right corner, clear of the caption and of the play ring.
        var done = Ui.Image(tile.GameObject, "CompletedIndicator", art.Circle, new Color(1, 1, 1, 0.95f), new Vector2(116, -116), new Vector2(56, 56));
        var doneGlyph = Ui.Icon(done.GameObject, "CompletedIcon", art.Check, Color.White, Vector2.Zero, 38);
        done.GameObject.SetActive(false);

        var item = tile.GameObject.AddComponent<LevelItemUI>();
        item.uiButton = button;
        item.displayNameText = caption;
        item.playIndicator = play.GameObject;
        item.lockedIndicator = locked.GameObject;
        item.levelPreview = preview;
        item.currentLevelAnimationId = CurrentLevelAnimationId;
        // The play and check glyphs start white on nearly white discs, so they only show once
        // tinted through this list. The lock stays out because its disc is dark.
        item.coloredGraphics.Add(tileImage);
        item.coloredGraphics.Add(playGlyph);
        item.coloredGraphics.Add(doneGlyph);
        item.completedIndicator = done.GameObject;
        ControlOutlines.AddAll(tile.GameObject, art);
        item.letterPreviewSettings.Add(new LevelPreviewSetting(7, 62, 30, -28));
        item.letterPreviewSettings.Add(new LevelPreviewSetting(9, 70, 28, -28));
        item.letterPreviewSettings.Add(new LevelPreviewSetting(11, 76, 26, -28));
        // One animation per axis with identical timing keeps the tile square. At 1.06 it is 318
        // units wide, 9 more on each side, well within the 40-unit gap.
        foreach (var type in new[] { UIAnimation.Type.ScaleX, UIAnimation.Type.ScaleY })
        {
            var pulse = tile.GameObject.AddComponent<UIAnimation>();
            pulse.id = CurrentLevelAnimationId;
            pulse.type = type;
            pulse.loopType = UIAnimation.LoopType.Reverse;
            pulse.style = UIAnimation.Style.Linear;
            pulse.duration = 0.7f;
            pulse.fromValue = 1f;
            pulse.toValue = 1.06f;
            pulse.stepsPerSecond = UIAnimation.AmbientStepsPerSecond;
        }
    }
}
