using Risultato.Engine;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

/// <summary>The objects of the home, pack and level screens, the background and the top bar.</summary>
public sealed partial class SceneRefs
{
    /// <summary>The full-screen background picture. Filled by BuildBackground.</summary>
    public Image? BackgroundImage { get; set; }

    public Text? GamePointsText { get; set; }
    public GameObject? PlayButton { get; set; }
    public Text? PlayButtonText { get; set; }

    /// <summary>A row near the bottom of the home screen for the five language buttons (filled by the localization builder).</summary>
    public GameObject? HomeLanguageRow { get; set; }

    /// <summary>A row of round icon buttons on the home screen (settings, store, leaderboard, reward advert); it lays its children out by itself.</summary>
    public GameObject? HomeButtonsRow { get; set; }

    public PackItemUI? PackItemTemplate { get; set; }
    public CategoryItemUI? CategoryItemTemplate { get; set; }
    public Transform? PackListContainer { get; set; }
    public LevelItemUI? LevelItemTemplate { get; set; }
    public Transform? LevelListContainer { get; set; }
    public ScrollRect? PackScroll { get; set; }
    public ScrollRect? LevelScroll { get; set; }

    public GameObject? TopBarBackButton { get; set; }
    public Text? TopBarPackText { get; set; }
    public Text? TopBarCategoryText { get; set; }
    public Text? TopBarLevelText { get; set; }

    /// <summary>The label with the price of one hint. Filled by BuildGameScreen (the game screen shows it); read by the interface controller.</summary>
    public Text? CoinsPerHintText { get; set; }
}
