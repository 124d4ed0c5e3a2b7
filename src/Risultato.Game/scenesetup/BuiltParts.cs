using Risultato.Engine;
using Risultato.Game.Display;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;
using Risultato.Game.Wheel;

namespace Risultato.Game.SceneSetup;

// What each scene builder returns: the parts it made that a later builder or a controller is handed.
// A builder that needs another's parts takes its record as a parameter, so the order they run in is the
// compiler's to check (see GameSceneFactory).

/// <summary>The full-screen background picture (the interface controller changes it with the pack).</summary>
public sealed record BackgroundParts(Image Picture);

/// <summary>The home screen's texts the interface controller writes, and the rows other builders fill.</summary>
public sealed record HomeParts(
    Text GamePoints,
    Text? GamePointsCaption,
    GameObject PlayButton,
    Text? PlayCaption,
    Text? ChallengeCaption,
    Text? ChallengePackCaption,
    GameObject LanguageRow,
    GameObject ButtonsRow);

/// <summary>The pack list: its item templates, the container they go in and its scroll view.</summary>
public sealed record PackListParts(Template PackItem, Template CategoryItem, Transform Container, ScrollRect Scroll);

/// <summary>The level list: its item template, the container it goes in and its scroll view.</summary>
public sealed record LevelListParts(Template LevelItem, Transform Container, ScrollRect Scroll);

/// <summary>What the game controller plays through on the game screen.</summary>
public sealed record GameScreenParts(
    LetterWheel Wheel,
    SelectedLetters Expression,
    SelectedLetters Preview,
    SelectedLetters HintLetters,
    GameObject HintContainer,
    GameObject RunGauge,
    Image RunGaugeFill,
    Text RunLine,
    Text HintPrice);

/// <summary>The top bar's back button and its three lines.</summary>
public sealed record TopBarParts(GameObject BackButton, Text PackText, Text CategoryText, Text LevelText);

/// <summary>The coin counter (its label, and the icon where flying coins land) and the rewarded-advert button.</summary>
public sealed record HudParts(Text CoinsText, RectTransform? CoinsIcon, RewardAdButton RewardAdButton);

/// <summary>The settings card's spare row, which the game-services builder fills with the account controls.</summary>
public sealed record SettingsParts(SettingsPopup Popup, GameObject ExtraRow);

/// <summary>The effects layer: where coins fly, the coin template, the confetti and the notice bar.</summary>
public sealed record FxParts(
    RectTransform CoinFlights,
    Template? CoinTemplate,
    GameObject ConfettiOrigin,
    IReadOnlyList<Template> Confetti1,
    IReadOnlyList<Template> Confetti2,
    IReadOnlyList<Template> Confetti3,
    NoticeBar Notice);

/// <summary>The parts the platform's adverts are shown in: the advert card, and the coins a rewarded advert gives.</summary>
public sealed record AdvertParts(HouseAdOverlay Overlay, int RewardCoins);

/// <summary>The game controller and the interface controller, which the launch options drive.</summary>
public sealed record ControllerParts(GameController Game, UIController Screens);

/// <summary>What the command line added: the solver playing by itself, when it was asked for.</summary>
public sealed record LaunchParts(AutoPlayer? AutoPlayer);
