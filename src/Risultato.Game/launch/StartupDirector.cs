using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Screens;

namespace Risultato.Game.Launch;

/// <summary>
/// Carries out what the command line asked for once the scene is up: open a level as if it had been
/// chosen from the level list (--start-level), or open a screen, the daily puzzle or a popup (--open, for screenshots and
/// demos). Acts once, on the second frame, so that every screen has finished its own start-up.
/// </summary>
public sealed class StartupDirector : Component, IUpdatable
{
    public int? startLevel;

    /// <summary>The game it opens the level in and the screens' controller it opens it through; set by its builder.</summary>
    public GameController game = null!;
    public UIController ui = null!;
    public string? open;

    private int frames;

    /// <summary>Why a requested start could not be honoured (null when it was, or when nothing was asked).</summary>
    public string? Refusal { get; private set; }

    /// <summary>Checks a level number against the catalogue and the player's progress.</summary>
    public static string? CheckStartLevel(GameController game, int number)
    {
        var level = game.Catalogue.FindLevel(number);
        if (level == null) return $"there is no level {number}: the catalogue has {game.Catalogue.LevelCount} levels";
        if (game.IsLevelLocked(level.levelData)) return $"level {number} is locked: complete level {game.LastCompletedLevelNumber + 1} first";
        return null;
    }

    void IUpdatable.Update()
    {
        if (++frames < 2) return;
        Enabled = false;

        if (startLevel is int n)
        {
            Refusal = CheckStartLevel(game, n);
            if (Refusal != null)
            {
                Scene.Log.Error("[StartupDirector] " + Refusal);
                return;
            }
            var level = game.Catalogue.FindLevel(n)!;
            // The way a player gets there: pack list, the category's levels, then the level.
            Scene.Game.Screens.Show(ScreenId.Pack);
            ui.OnCategorySelected(level.packInfo, level.levelData.CategoryIndex);
            ui.OnLevelSelected(level.levelData.LevelIndex, null);
            return;
        }

        if (open == null) return;
        if (open == GameLaunchOptions.DailyTarget)
        {
            game.OpenDailyPuzzle();
            return;
        }
        if (ScreenId.Find(open) is ScreenId screen)
        {
            if (screen == ScreenId.Pack) Scene.Game.Screens.Show(ScreenId.Pack);
            else if (screen == ScreenId.Level)
            {
                if (game.packInfos.Count == 0) return;
                Scene.Game.Screens.Show(ScreenId.Pack);
                ui.OnCategorySelected(game.packInfos[0], 0);
            }
            else if (screen == ScreenId.Game) ui.OnMainScreenPlayClicked(false);
            else if (screen == ScreenId.YourGame) Scene.Game.Screens.Show(screen);
            return;
        }
        if (open.StartsWith(GameLaunchOptions.PopupPrefix, StringComparison.Ordinal))
        {
            var id = new PopupId(open.Substring(GameLaunchOptions.PopupPrefix.Length));
            // For a signed-in player the leaderboard opens as its button opens it: with the client's boards.
            if (id == PopupId.Leaderboard && Scene.Game.GameServicesClient.IsSignedIn)
                Scene.Game.GameServices.ShowLeaderboardsUI();
            else Scene.Game.Popups.Show(id);
        }
    }
}
