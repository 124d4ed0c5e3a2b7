/*
 * Fills a list row from a pack and one of its categories; Setup sets texts, icons, button state
 * and tint together, since a pooled row still carries its previous category's, and presses go
 * through the base class's callback.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;

namespace Risultato.Game.Screens;

/// <summary>One category row of the pack screen: its name, its level range and a play, lock or check mark.</summary>
public sealed class CategoryItemUI : ClickableListItem
{
    public const string NoLevelsText = "THERE ARE NO LEVELS IN THIS CATEGORY!";

    public Text? categoryNameText;
    public Text? numberOfLevelsText;
    public GameObject? playIcon;
    public GameObject? lockedIcon;
    public GameObject? completedIcon;
    public List<Graphic> coloredGraphics = new();

    public void Setup(PackInfo packInfo, CategoryInfo categoryInfo)
    {
        var l10n = Scene.Game.Localization;
        if (categoryNameText != null) categoryNameText.Content = l10n.GetLocalizedValue(categoryInfo.displayName);
        if (numberOfLevelsText != null)
        {
            // The range is read from the list's two ends, so it relies on ascending order: first
            // 21 and last 40 give "21-40", a lone level 21 gives "21-21".
            var levels = categoryInfo.LevelDatas;
            numberOfLevelsText.Content = levels.Count == 0
                ? NoLevelsText
                : l10n.GetLocalizedValue("livelli") + " " + levels[0].GameLevelNumber + "-" + levels[^1].GameLevelNumber;
        }
        // With no progress object both flags stay false, so the row shows the play icon and can be
        // pressed.
        var game = Scene.Game.Progress;
        bool locked = game != null && game.IsCategoryLocked(categoryInfo);
        bool completed = game != null && game.IsCategoryCompleted(categoryInfo);
        Show(playIcon, !locked && !completed);
        Show(lockedIcon, locked);
        Show(completedIcon, completed);
        var button = UIButton;
        // Set both ways, so a row reused after a locked category can be pressed again.
        if (button != null) button.Interactable = !locked;
        Tint(coloredGraphics, packInfo.color);
    }
}
