using Risultato.Engine;

namespace Risultato.Game.SceneSetup;

/// <summary>What the localization and game-services builders make for the controllers added later.</summary>
public sealed partial class SceneRefs
{
    /// <summary>The row of language labels (position 0 the caption, then the five languages). Filled by BuildLanguageSelector.</summary>
    public GameObject? LanguageSelector { get; set; }

    /// <summary>Caption of the connect control. Filled by BuildServicesUi.</summary>
    public Text? TxtConnetti { get; set; }

    /// <summary>Caption of the disconnect control. Filled by BuildServicesUi.</summary>
    public Text? TxtDisconnetti { get; set; }

    /// <summary>The leaderboard (trophy) button. Filled by BuildServicesUi.</summary>
    public Button? BtnLeaderboard { get; set; }
}
